using System.Collections;
using System.Text.Json;
using Ostrel.Engine;

/// <summary>The version service: asked until it answers with an endpoint record.</summary>
public partial class GameLauncher
{
    private static readonly JsonSerializerOptions s_versionJson = new() { IncludeFields = true };

    /// <summary>Fills data from the version service, trying again every 0.2 s for as long as it takes.</summary>
    public IEnumerator CheckVersion(VersionData data)
    {
        while (true)
        {
            string url = KeluUrl.version;
            EngineLog.Info(" version url : " + url);
            var request = WebRequest.Get(url);
            request.Timeout = 30;
            request.MaxResponseBytes = KeluGameVersion.VersionReplyLimit;
            yield return request.Send();
            if (request.Succeeded)
            {
                EngineLog.Info("CheckVersion response has get");
                if (ReadVersionData(request.Text) is { } reply)
                {
                    data.CopyFrom(reply);
                    if (progressText != null) progressText!.Text = "";
                    yield break;
                }
                checkVerConnectNum++;
                if (checkVerConnectNum > 1) SetErrorText(_ciSerError);
            }
            else
            {
                checkVerConnectNum++;
                string error = request.Error ?? "";
                EngineLog.Info(error);
                if (checkVerConnectNum > 1)
                    SetErrorText(error.StartsWith("Cannot connect to destination host", StringComparison.Ordinal) ? _ciNetError : _ciSerError);
            }
            yield return new WaitForSeconds(0.2f);
        }
    }

    /// <summary>The endpoint record of a version reply, or null (logged) for an unreadable or empty reply.</summary>
    private static VersionData? ReadVersionData(string text)
    {
        VersionResponse? reply;
        try { reply = JsonSerializer.Deserialize<VersionResponse>(text, s_versionJson); }
        catch (JsonException e)
        {
            EngineLog.Error("version reply unreadable: " + e.Message);
            return null;
        }
        EngineLog.Info("CheckVersion response DeserializeObject finish");
        if (reply?.data is null) EngineLog.Error("version is null");
        return reply?.data;
    }
}
