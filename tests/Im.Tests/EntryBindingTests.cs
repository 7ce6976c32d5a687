using System.Reflection;
using System.Runtime.InteropServices;
using System.Runtime.Loader;

namespace Im.Tests;

/// <summary>
/// How the entries of the core are bound. An entry binds once per process, so the failure cases run
/// against a fresh copy of the binding in its own load context, whose first calls are the ones under test.
/// </summary>
public class EntryBindingTests
{
    [Fact]
    public void AMissingLibraryFailsEveryCallNamingItAMissingEntryNamesItselfAndTheNextCallTriesAgain()
    {
        var context = new AssemblyLoadContext("fresh-binding", isCollectible: true);
        try
        {
            var binding = context.LoadFromAssemblyPath(typeof(IMNativeSDK).Assembly.Location);
            var native = binding.GetType(nameof(IMNativeSDK))!;
            var sdk = binding.GetType("im_sdk.IMSDK")!;
            var moduleName = native.GetField("ModuleName", BindingFlags.NonPublic | BindingFlags.Static)!;
            void Unbind() => native.GetMethod("Unbind", BindingFlags.NonPublic | BindingFlags.Static)!.Invoke(null, null);
            Exception? Call(Type type, string method, params object?[] args)
            {
                try
                {
                    type.GetMethod(method)!.Invoke(null, args);
                    return null;
                }
                catch (TargetInvocationException e)
                {
                    return e.InnerException;
                }
            }

            // The real core sits beside the tests, so only the binding's own module name makes this fail.
            moduleName.SetValue(null, "imsdk_absent");
            var first = Assert.IsType<DllNotFoundException>(Call(native, "get_self_user_info", "op"));
            Assert.Equal("Unable to load the IM core library 'imsdk_absent' (libimsdk_absent.so)", first.Message);
            Assert.Equal(first.Message, Assert.IsType<DllNotFoundException>(Call(native, "get_self_user_info", "op")).Message);
            Assert.Equal(first.Message, Assert.IsType<DllNotFoundException>(Call(sdk, "GetLoginStatus")).Message);
            Assert.Equal(first.Message, Assert.IsType<DllNotFoundException>(Call(sdk, "GetFriendList", [null])).Message);

            // A library without the entry points: each call names its own.
            moduleName.SetValue(null, "libc.so.6");
            Unbind();
            Assert.Contains("'get_self_user_info'", Assert.IsType<EntryPointNotFoundException>(Call(native, "get_self_user_info", "op")).Message);
            Assert.Contains("'get_login_status'", Assert.IsType<EntryPointNotFoundException>(Call(sdk, "GetLoginStatus")).Message);
            Assert.Contains("'create_text_message'", Assert.IsType<EntryPointNotFoundException>(Call(sdk, "CreateTextMessage", "x")).Message);

            // The core found again: the entries that failed bind now.
            moduleName.SetValue(null, "imsdk");
            Unbind();
            Assert.Null(Call(sdk, "GetLoginStatus"));
            Assert.Null(Call(sdk, "CreateTextMessage", "x"));
        }
        finally
        {
            context.Unload();
        }
    }

    [Fact]
    public void EveryDeclaredEntryNamesAnExportOfTheCoreAndEveryExportIsDeclaredOnce()
    {
        var declared = typeof(IMNativeSDK).GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)
            .Select(m => (Method: m, Import: m.GetCustomAttribute<LibraryImportAttribute>()))
            .Where(d => d.Import != null)
            .Select(d => d.Import!.EntryPoint ?? d.Method.Name)
            .ToList();
        // The core's test hooks are exported for the tests alone.
        var exports = ExportsMap().Where(e => !e.StartsWith("imsdk_test_", StringComparison.Ordinal)).ToList();

        Assert.Empty(declared.Except(exports));
        Assert.Empty(exports.Except(declared));
        Assert.Empty(declared.GroupBy(e => e).Where(g => g.Count() > 1).Select(g => g.Key));
        // The only native calls are those the generator made for the declared entries.
        Assert.Empty(typeof(IMNativeSDK).GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly)
            .Where(m => m.Attributes.HasFlag(MethodAttributes.PinvokeImpl) && !m.Name.StartsWith('<') && m.GetCustomAttribute<LibraryImportAttribute>() == null)
            .Select(m => m.Name));
        Assert.Equal(exports.Count, declared.Count);
    }

    /// <summary>The names the core exports, from its linker version script in the checkout.</summary>
    private static List<string> ExportsMap()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Ostrel.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var text = File.ReadAllText(Path.Combine(dir.FullName, "platform", "imcore", "exports.map"));
        var global = text[(text.IndexOf("global:", StringComparison.Ordinal) + "global:".Length)..text.IndexOf("local:", StringComparison.Ordinal)];
        var names = global.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
        Assert.NotEmpty(names);
        return names;
    }
}
