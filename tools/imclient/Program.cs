using System.Collections.Concurrent;
using System.Diagnostics;
using System.Linq.Expressions;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using im_sdk;
using im_sdk.listener;
using im_sdk.util;
using Ostrel.Engine;

namespace Ostrel.Tools.ImClient;

/// <summary>
/// Drives one IM user through the binding. Commands, one JSON object a line on stdin:
///   {"cmd":"init","config":{...IMConfig...}}          -> {"ev":"ret","id":..,"value":true|false}
///   {"cmd":"call","id":"r1","method":"Name","args":[..]} any public IMSDK method; a callback parameter is
///        filled in by the client and its invocation printed as {"ev":"done","id":"r1","method":..,"args":[..]};
///        a synchronous result is printed as {"ev":"ret","id":"r1","value":..,"called":ticks when the call began}.
///        An argument {"$call":"CreateTextMessage","args":[..]} is replaced by that method's result.
///   {"cmd":"quit"} (with "unInit":false it exits with the core still running)
/// Every listener call is printed as {"ev":"event","name":"OnRecvNewMessage","args":[..]}.
/// Each line carries "t", the monotonic clock in ticks of <see cref="Stopwatch"/>, shared by processes on one machine
/// (for an event, when its listener was called).
/// Every engine log line, the binding's own ("IM:...") among them, is printed as {"ev":"log","kind":..,"text":..}.
/// Between polls the client waits up to 1 ms for a command; with "--busy-poll" it polls without pause,
/// as a client that measures latency must.
/// </summary>
public static class Program
{
    private static readonly ConcurrentQueue<string> Commands = new();
    private static readonly AutoResetEvent Wake = new(false);
    private static readonly TextWriter Out = Console.Out;
    private static volatile bool s_inputClosed;
    private static bool s_initialised;
    private static bool s_unInitAtQuit = true;

    private static readonly Dictionary<string, MethodInfo[]> Methods = typeof(IMSDK)
        .GetMethods(BindingFlags.Public | BindingFlags.Static)
        .GroupBy(m => m.Name)
        .ToDictionary(g => g.Key, g => g.ToArray());

    public static int Main(string[] args)
    {
        bool busyPoll = args.Contains("--busy-poll");
        EngineLog.EchoToConsole = false;
        EngineLog.MessageReceived += (text, _, kind) => Emit(new JsonObject { ["ev"] = "log", ["kind"] = kind.ToString(), ["text"] = text });
        var reader = new Thread(ReadInput) { IsBackground = true, Name = "stdin" };
        reader.Start();
        bool quit = false;
        // The main thread owns the binding: commands, then one poll, as a game frame would.
        while (!quit)
        {
            while (Commands.TryDequeue(out var line))
            {
                if (!Run(line)) { quit = true; break; }
            }
            IMSDK.Polling();
            if (s_inputClosed && Commands.IsEmpty) break;
            if (busyPoll) Thread.Yield();
            else Wake.WaitOne(1);
        }
        if (s_initialised && s_unInitAtQuit) IMSDK.UnInitSDK();
        return 0;
    }

    private static void ReadInput()
    {
        string? line;
        while ((line = Console.In.ReadLine()) != null)
        {
            Commands.Enqueue(line);
            Wake.Set();
        }
        s_inputClosed = true;
        Wake.Set();
    }

    /// <summary>Runs one command; false ends the process.</summary>
    private static bool Run(string line)
    {
        if (string.IsNullOrWhiteSpace(line)) return true;
        JsonNode? id = null;
        try
        {
            var cmd = JsonNode.Parse(line) as JsonObject ?? throw new ArgumentException("a command is a JSON object");
            id = cmd["id"]?.DeepClone();
            switch (cmd["cmd"]?.GetValue<string>())
            {
                case "quit":
                    // {"cmd":"quit","unInit":false} leaves like a host that never un-initialises.
                    s_unInitAtQuit = cmd["unInit"]?.GetValue<bool>() ?? true;
                    return false;
                case "init":
                    var config = IMUtils.FromJson<IMConfig>(cmd["config"]?.ToJsonString() ?? "null");
                    bool ok = IMSDK.InitSDK(config, Listener.Create<IConnCallBack>());
                    s_initialised |= ok;
                    SetListeners();
                    Emit(new JsonObject { ["ev"] = "ret", ["id"] = id, ["value"] = ok });
                    return true;
                case "call":
                    var name = cmd["method"]?.GetValue<string>() ?? throw new ArgumentException("call needs a method");
                    long called = Stopwatch.GetTimestamp();
                    var result = Invoke(name, cmd["args"] as JsonArray ?? [], id);
                    Emit(new JsonObject { ["ev"] = "ret", ["id"] = id, ["method"] = name, ["value"] = ToNode(result), ["called"] = called });
                    return true;
                default:
                    throw new ArgumentException("unknown command");
            }
        }
        catch (Exception e)
        {
            var inner = e is TargetInvocationException { InnerException: { } i } ? i : e;
            Emit(new JsonObject { ["ev"] = "error", ["id"] = id, ["type"] = inner.GetType().Name, ["error"] = inner.Message });
            return true;
        }
    }

    private static void SetListeners()
    {
        IMSDK.SetConversationListener(Listener.Create<IConversationListener>());
        IMSDK.SetAdvancedMsgListener(Listener.Create<IAdvancedMsgListener>());
        IMSDK.SetBatchMsgListener(Listener.Create<IBatchMsgListener>());
        IMSDK.SetFriendShipListener(Listener.Create<IFriendShipListener>());
        IMSDK.SetGroupListener(Listener.Create<IGroupListener>());
        IMSDK.SetUserListener(Listener.Create<IUserListener>());
        IMSDK.SetCustomBusinessListener(Listener.Create<ICustomBusinessListener>());
    }

    private static object? Invoke(string name, JsonArray args, JsonNode? id)
    {
        if (!Methods.TryGetValue(name, out var candidates)) throw new ArgumentException($"IMSDK has no method {name}");
        // Overloads are told apart by the number of values the command gives (callbacks are not counted).
        var method = candidates.FirstOrDefault(m => m.GetParameters().Count(p => !IsCallback(p.ParameterType)) == args.Count)
            ?? throw new ArgumentException($"{name} does not take {args.Count} values");
        var values = new List<object?>();
        int next = 0;
        foreach (var p in method.GetParameters())
        {
            if (IsCallback(p.ParameterType)) values.Add(Callback(p.ParameterType, name, id));
            else values.Add(Value(args[next++], p.ParameterType));
        }
        return method.Invoke(null, values.ToArray());
    }

    private static object? Value(JsonNode? arg, Type type)
    {
        if (arg is JsonObject o && o["$call"] is JsonNode inner)
        {
            var v = Invoke(inner.GetValue<string>(), o["args"] as JsonArray ?? [], null);
            return v is null || type.IsInstanceOfType(v) ? v : throw new ArgumentException($"{inner} does not give a {type.Name}");
        }
        return JsonSerializer.Deserialize(arg?.ToJsonString() ?? "null", type, JsonOptions);
    }

    private static bool IsCallback(Type t) => typeof(Delegate).IsAssignableFrom(t);

    // One maker per delegate type, compiled once: compiling an expression per call costs milliseconds.
    private static readonly Dictionary<Type, Func<Action<object?[]>, Delegate>> Makers = new();

    // A callback of any of the binding's delegate types that prints its invocation.
    private static Delegate Callback(Type type, string method, JsonNode? id)
    {
        if (!Makers.TryGetValue(type, out var make))
        {
            var sink = Expression.Parameter(typeof(Action<object?[]>), "sink");
            var ps = type.GetMethod("Invoke")!.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
            var call = Expression.Invoke(sink, Expression.NewArrayInit(typeof(object), ps.Select(p => Expression.Convert(p, typeof(object)))));
            make = Expression.Lambda<Func<Action<object?[]>, Delegate>>(Expression.Lambda(type, call, ps), sink).Compile();
            Makers[type] = make;
        }
        var idText = id?.ToJsonString();
        return make(args => Done(method, idText, args));
    }

    private static void Done(string method, string? id, object?[] args) => Emit(new JsonObject
    {
        ["ev"] = "done", ["id"] = id is null ? null : JsonNode.Parse(id), ["method"] = method,
        ["args"] = new JsonArray(args.Select(ToNode).ToArray()),
    });

    // "t" of an event is when the listener was called, before its arguments are written out.
    internal static void Event(string name, object?[]? args)
    {
        long called = Stopwatch.GetTimestamp();
        Emit(new JsonObject { ["ev"] = "event", ["name"] = name, ["args"] = new JsonArray((args ?? []).Select(ToNode).ToArray()) }, called);
    }

    // Records as the binding writes them, so the lines show what the API hands to a game.
    private static JsonNode? ToNode(object? value) => value is null ? null : JsonNode.Parse(IMUtils.ToJson(value));

    private static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true, PropertyNameCaseInsensitive = true };

    private static readonly object OutGate = new();

    private static void Emit(JsonObject line, long t = 0)
    {
        line["t"] = t != 0 ? t : Stopwatch.GetTimestamp();
        var text = line.ToJsonString();
        lock (OutGate)
        {
            Out.WriteLine(text);
            Out.Flush();
        }
    }
}

/// <summary>A listener of any of the binding's listener interfaces that prints each call.</summary>
public class Listener : DispatchProxy
{
    public static T Create<T>() where T : class => DispatchProxy.Create<T, Listener>();

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        Program.Event(targetMethod!.Name, args);
        return null;
    }
}
