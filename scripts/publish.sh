#!/usr/bin/env bash
# Publishes the sample game as it stands as a new version of "DefaultPackage" on the CDN that the
# app's local backend serves. It packs with the key of the app's build into a staging folder and
# copies only the CDN part into the served CDN; the app's built-in package stays as the build made it,
# so players update from it at their next start.
set -euo pipefail
cd "$(dirname "$0")/.."

usage() {
  cat <<'EOF'
Usage: scripts/publish.sh [options] VERSION

Publishes the sample game (game/) as VERSION of DefaultPackage on the app's CDN. VERSION must be newer
than the version players have (the built-in one, 1.0.0, and the CDN's, 1.0.1 after a plain build).

Options:
  -c, --configuration C   the app build to publish to: Release (run.sh's, the default) or Debug
  --app DIR               the app's output folder (default app/bin/C/net10.0); its cdn/ is served
  --assets DIR            the game's assets folder (default game/assets)
  --key FILE              the signing key (default the one the app's build made, app/obj/packer/manifest-signing.pem)
  --cdn-folder F          the CDN folder of the version (default 1.0.0, the regional reply's assetsversion)
  --no-build              use the game and packer as already built
  -h, --help              this text
EOF
}

config=Release app="" assets=game/assets key=app/obj/packer/manifest-signing.pem folder=1.0.0 build=1 version=""
while [ $# -gt 0 ]; do
  case "$1" in
    -h|--help) usage; exit 0 ;;
    -c|--configuration) config="${2:?$1 needs a value}"; shift 2 ;;
    --app) app="${2:?$1 needs a value}"; shift 2 ;;
    --assets) assets="${2:?$1 needs a value}"; shift 2 ;;
    --key) key="${2:?$1 needs a value}"; shift 2 ;;
    --cdn-folder) folder="${2:?$1 needs a value}"; shift 2 ;;
    --no-build) build=0; shift ;;
    -*) echo "publish.sh: unknown option '$1' (see --help)" >&2; exit 2 ;;
    *) [ -z "$version" ] || { echo "publish.sh: one VERSION only, not also '$1'" >&2; exit 2; }; version="$1"; shift ;;
  esac
done
[ -n "$version" ] || { echo "publish.sh: no VERSION given (see --help)" >&2; exit 2; }
app="${app:-app/bin/$config/net10.0}"
served="$app/cdn"
if [ ! -d "$served/CDN" ] || [ ! -f "$key" ]; then
  echo "publish.sh: no app build with its CDN at $served and its key at $key: build the app first (bash run.sh, or dotnet build app/App.csproj -c $config)" >&2
  exit 1
fi

if [ "$build" = 1 ]; then
  # The packer's build also builds the game; the app itself is not rebuilt.
  dotnet build tools/packer/Packer.csproj -c "$config" -v q -nologo >/dev/null || {
    echo "publish.sh: the game or the packer does not build: dotnet build tools/packer/Packer.csproj -c $config shows why" >&2
    exit 1
  }
fi

staging=$(mktemp -d "${TMPDIR:-/tmp}/ostrel-publish.XXXXXX")
trap 'rm -rf "$staging"' EXIT
# The packer refuses a version players would not read as such, or one already published with other content.
dotnet "tools/packer/bin/$config/net10.0/ostrel-packer.dll" --game "game/bin/$config/net10.0/HotUpdate.dll" \
  --assets "$assets" --out "$staging" --key "$key" --cdn-version "$version" --cdn-folder "$folder" \
  --published "$served" >/dev/null

from="$staging/cdn/CDN/PC/$folder" to="$served/CDN/PC/$folder"
mkdir -p "$to"
# Bundles and manifest first, the version file last and by rename: a running backend never names a
# version whose files are not all there. Bundles are named by their content, so only changed ones are new.
new=0
for f in "$from"/*.bundle; do
  name=$(basename "$f")
  if [ ! -e "$to/$name" ]; then cp "$f" "$to/$name.tmp" && mv "$to/$name.tmp" "$to/$name"; new=$((new + 1)); fi
done
cp "$from/DefaultPackage_$version.manifest" "$to/DefaultPackage_$version.manifest.tmp"
mv "$to/DefaultPackage_$version.manifest.tmp" "$to/DefaultPackage_$version.manifest"
cp "$from/DefaultPackage.version" "$to/DefaultPackage.version.tmp"
mv "$to/DefaultPackage.version.tmp" "$to/DefaultPackage.version"
echo "published DefaultPackage $version in $to ($new new bundles); the app's next start updates to it"
