using System.Text.Json.Nodes;
using static Ostrel.Backend.Im.ImReplies;

namespace Ostrel.Backend.Im;

/// <summary>
/// Runs write requests under the gate, many to one commit, each in a savepoint of its own, and sends
/// the events they cause and then their answers only once their commit landed: an answer means stored.
/// </summary>
internal sealed class ImWriteBatcher(ImService im)
{
    private sealed class WriteJob(ImSession session, string op, Func<ImSession, ImArgs, JsonNode?> handler, ImArgs args, JsonNode? seq) : IPending
    {
        public readonly ImSession Session = session;
        public readonly string Op = op;
        public readonly Func<ImSession, ImArgs, JsonNode?> Handler = handler;
        public readonly ImArgs Args = args;
        public readonly JsonNode? Seq = seq;
        public JsonObject? Answer;
        public List<(ImSession Session, int Id, JsonNode? Data, long Inbox)>? Events;
        public bool Done { get; set; }
    }

    private readonly System.Collections.Concurrent.ConcurrentQueue<WriteJob> _writes = new();

    /// <summary>Ends the transaction of a lone refused request; its answer is already set.</summary>
    private sealed class RolledBack : Exception;
    private const int MaxWritesPerCommit = 64;

    /// <summary>Transactions run so far (read by tests to see requests share commits).</summary>
    internal int Commits { get; private set; }

    // Per thread: a request outside the gate defers nothing, one under it defers until its commit.
    [ThreadStatic] private static List<(ImSession Session, int Id, JsonNode? Data, long Inbox)>? t_deferred;

    /// <summary>Queues an event to a session: inside a write it waits for the commit, elsewhere it goes now.</summary>
    public static void Defer(ImSession s, int eventId, JsonNode? data, long inboxId)
    {
        if (t_deferred != null) t_deferred.Add((s, eventId, data, inboxId));
        else s.Event(eventId, data, inboxId - 1, inboxId);
    }

    /// <summary>A queued write; <see cref="Done"/> once its commit landed or failed and its answer was queued to its session.</summary>
    public interface IPending
    {
        bool Done { get; }
    }

    /// <summary>
    /// Queues one write request. Its answer goes to its session after its commit, behind the events it caused;
    /// the writes of one session are run and answered in the order they were queued.
    /// </summary>
    public IPending Enqueue(ImSession session, string op, Func<ImSession, ImArgs, JsonNode?> handler, ImArgs args, JsonNode? seq)
    {
        var job = new WriteJob(session, op, handler, args, seq);
        _writes.Enqueue(job);
        return job;
    }

    /// <summary>Runs queued writes until <paramref name="pending"/> is done. Takes the gate.</summary>
    public void RunUntilDone(IPending pending)
    {
        if (pending.Done) return;
        lock (im.Gate)
        {
            // Whoever holds the gate runs every write queued so far, so a busy service commits
            // many requests at once and nobody waits for the gate only to find its own turn.
            while (!pending.Done) RunWrites();
        }
    }

    /// <summary>
    /// Runs queued writes in one transaction, each in a savepoint of its own, so a refusal half-way
    /// leaves nothing of that request behind and touches no other; after the commit their events go
    /// out in order and their answers are ready. Caller holds the gate.
    /// </summary>
    private void RunWrites()
    {
        var batch = new List<WriteJob>();
        while (batch.Count < MaxWritesPerCommit && _writes.TryDequeue(out var j)) batch.Add(j);
        if (batch.Count == 0) return;
        // A request alone needs no savepoint: its refusal rolls the whole transaction back.
        bool alone = batch.Count == 1;
        Commits++;
        try
        {
            im.Store.InTransaction(() =>
            {
                foreach (var j in batch)
                {
                    if (j.Session.IsEnding) continue;
                    t_deferred = new();
                    try
                    {
                        JsonObject Run()
                        {
                            im.BeforeOp?.Invoke(j.Op);
                            return Answer(j.Seq, j.Handler(j.Session, j.Args));
                        }
                        j.Answer = alone ? Run() : im.Store.InSavepoint(Run);
                        j.Events = t_deferred;
                    }
                    catch (ImException e)
                    {
                        j.Answer = Failure(j.Seq, e.Code, e.Message);
                        if (alone) throw new RolledBack();
                    }
                    catch (Exception e) when (e is not Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: 13 or 10 })
                    {
                        // A broken request fails alone; a full disk or an I/O error fails the commit below.
                        ImLog.RequestFailed(im.Log, j.Op, e);
                        j.Answer = Failure(j.Seq, ImErrors.InternalError, "internal error");
                        if (alone) throw new RolledBack();
                    }
                    finally { t_deferred = null; }
                }
                return 0;
            });
        }
        catch (RolledBack) { }
        catch (Exception e)
        {
            // Nothing of the batch landed: nothing of it is announced or acknowledged.
            ImLog.CommitFailed(im.Log, batch.Count, e);
            foreach (var j in batch)
            {
                j.Events = null;
                if (!j.Session.IsEnding) j.Answer = Failure(j.Seq, ImErrors.InternalError, "internal error");
            }
        }
        foreach (var j in batch)
        {
            if (j.Events != null)
                foreach (var (target, id, data, inbox) in j.Events) target.Event(id, data, inbox - 1, inbox);
            if (j.Answer != null) j.Session.Send(j.Answer);
            j.Done = true;
        }
    }
}
