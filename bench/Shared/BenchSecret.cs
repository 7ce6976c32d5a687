namespace Ostrel.Bench;

/// <summary>The token secret of the backends the IM benches start; long enough for the service to accept it.</summary>
public static class BenchSecret
{
    public const string Value = "bench-secret-for-loopback-only-0123456789";
}
