using System.Collections.Concurrent;
using Microsoft.AspNetCore.Http;

namespace Ostrel.Backend;

/// <summary>What a scripted service does instead of answering its data file.</summary>
public enum ServiceFault
{
    /// <summary>HTTP 500 with a short text.</summary>
    ServerError,
    /// <summary>HTTP 200 with a body that is not JSON.</summary>
    NotJson,
    /// <summary>HTTP 200 with the JSON literal null.</summary>
    JsonNull,
    /// <summary>The connection is cut before any reply.</summary>
    Drop,
}

/// <summary>
/// Misbehaviour planned for one service, for tests and demos: the next requests fail in the
/// given ways, and every reply can be held back for a while. Safe to change from any thread.
/// </summary>
public sealed class ServiceScript
{
    private readonly ConcurrentQueue<ServiceFault> _planned = new();
    private int _requests;
    private long _delayTicks;

    /// <summary>Requests seen so far.</summary>
    public int Requests => Volatile.Read(ref _requests);

    /// <summary>Content type and body of the latest request, as the service received them.</summary>
    public (string? ContentType, string Body) LastRequest { get; private set; } = (null, "");

    public TimeSpan Delay
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref _delayTicks));
        set => Interlocked.Exchange(ref _delayTicks, value.Ticks);
    }

    /// <summary>The next <paramref name="times"/> requests fail with <paramref name="fault"/>, after those already planned.</summary>
    public ServiceScript FailNext(int times, ServiceFault fault)
    {
        for (int i = 0; i < times; i++) _planned.Enqueue(fault);
        return this;
    }

    public void Reset()
    {
        _planned.Clear();
        Delay = TimeSpan.Zero;
    }

    /// <summary>Runs one request: counts it, waits the delay, then either the planned fault or the data file.</summary>
    internal async Task AnswerAsync(HttpContext context, string dataFile)
    {
        using (var reader = new StreamReader(context.Request.Body))
            LastRequest = (context.Request.ContentType, await reader.ReadToEndAsync(context.RequestAborted));
        Interlocked.Increment(ref _requests);
        var delay = Delay;
        if (delay > TimeSpan.Zero) await Task.Delay(delay, context.RequestAborted);
        if (_planned.TryDequeue(out var fault))
        {
            switch (fault)
            {
                case ServiceFault.Drop:
                    context.Abort();
                    return;
                case ServiceFault.ServerError:
                    context.Response.StatusCode = StatusCodes.Status500InternalServerError;
                    await context.Response.WriteAsync("scripted failure");
                    return;
                case ServiceFault.NotJson:
                    context.Response.ContentType = "text/html";
                    await context.Response.WriteAsync("<html>maintenance</html>");
                    return;
                case ServiceFault.JsonNull:
                    context.Response.ContentType = "application/json";
                    await context.Response.WriteAsync("null");
                    return;
            }
        }
        context.Response.ContentType = "application/json";
        await context.Response.SendFileAsync(dataFile);
    }
}
