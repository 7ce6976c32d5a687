using System.Reflection;
using System.Runtime.Loader;

namespace Im.Tests;

/// <summary>
/// The generated entries bind once per process, so each case runs against a fresh copy of the binding
/// in its own load context, whose first call is the one under test.
/// </summary>
public class GeneratedEntryTests
{
    [Fact]
    public void AGeneratedEntryLoadsTheCoreThroughTheBindingsModuleAndFailsLikeTheHandBoundOnes()
    {
        var context = new AssemblyLoadContext("fresh-binding", isCollectible: true);
        try
        {
            var sdk = context.LoadFromAssemblyPath(typeof(IMNativeSDK).Assembly.Location).GetType(nameof(IMNativeSDK))!;
            var moduleName = sdk.GetField("ModuleName", BindingFlags.NonPublic | BindingFlags.Static)!;
            void Unbind() => sdk.GetMethod("Unbind", BindingFlags.NonPublic | BindingFlags.Static)!.Invoke(null, null);
            Exception? Call(string entry)
            {
                try
                {
                    sdk.GetMethod(entry)!.Invoke(null, new object?[] { "op" });
                    return null;
                }
                catch (TargetInvocationException e)
                {
                    return e.InnerException;
                }
            }

            // The real core sits beside the tests, so only the binding's own module name makes this fail.
            moduleName.SetValue(null, "imsdk_absent");
            var first = Assert.IsType<DllNotFoundException>(Call("get_self_user_info"));
            Assert.Equal("Unable to load the IM core library 'imsdk_absent' (libimsdk_absent.so)", first.Message);
            Assert.Equal(first.Message, Assert.IsType<DllNotFoundException>(Call("get_self_user_info")).Message);
            Assert.Equal(first.Message, Assert.IsType<DllNotFoundException>(Call("get_login_status")).Message);

            moduleName.SetValue(null, "libc.so.6");
            Unbind();
            Assert.Contains("'get_self_user_info'", Assert.IsType<EntryPointNotFoundException>(Call("get_self_user_info")).Message);
            Assert.Contains("'get_login_status'", Assert.IsType<EntryPointNotFoundException>(Call("get_login_status")).Message);
        }
        finally
        {
            context.Unload();
        }
    }
}
