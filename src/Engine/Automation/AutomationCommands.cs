/*
 * Runs the commands that automation clients send and turns each result or failure into a JSON
 * answer. Pump, called before the scene steps, first polls the commands still waiting and then
 * takes new requests from the clients in turn; Run picks the handler by command name. A handler
 * that returns a body is answered at once, while null means the answer comes later, from a Pending
 * that Advance polls or from AfterRender once the frame is drawn. Clicks share one in-flight slot,
 * so they are sent one after another even when several clients ask in the same frame.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace MindMint.Engine.Automation;

public sealed partial class AutomationServer
{
    /// <summary>A command that answers in a later frame. <see cref="Poll"/> returns the answer once it is ready.</summary>
    private abstract class Pending(Request request)
    {
        public Request Request { get; } = request;
        /// <summary>
        /// Null means not ready yet. It is called once when the command is deferred and again in
        /// each later Pump, until it returns a body or throws; either one takes it off the waiting
        /// list.
        /// </summary>
        public abstract JsonObject? Poll(SceneTree tree);
        /// <summary>Whether it may be dropped when its client has gone.</summary>
        public virtual bool Droppable => true;
    }

    /// <summary>
    /// Kept in order of arrival, which also decides which waiting click gets the free slot next.
    /// Pump locks on this list while it runs.
    /// </summary>
    private readonly List<Pending> _waiting = new();
    private enum Shot { Plain, Full, WithoutText }
    /// <summary>
    /// Filled by ScreenshotCommand during Pump and emptied by AfterRender, which sends the answers.
    /// </summary>
    private readonly List<(Request Request, string File, Shot Kind)> _afterRender = new();
    /// <summary>
    /// Frame in which the click now in flight was queued, or null when the slot is free. All
    /// ClickPending objects share it.
    /// </summary>
    private long? _clickSentFrame;

    private const int DefaultLogCount = 50;

    /// <summary>Time per frame for queued commands (at least one always runs), so a flood of requests never stops the frames.</summary>
    public const double FrameBudgetMs = 8;

    /// <summary>
    /// Goes up by one in each Pump that finds a client, so the client served first changes from
    /// frame to frame.
    /// </summary>
    private int _turn;

    /// <summary>Runs queued commands, one client's after another's in turn, for up to <see cref="FrameBudgetMs"/>, and
    /// finishes waiting ones. Call once per frame on the main thread, before <see cref="SceneTree.Step"/>.</summary>
    public void Pump(SceneTree tree)
    {
        if (tree == null) { Log.Error("automation: Pump was given no scene tree; nothing run"); return; }
        lock (_waiting)
        {
            // Walks a copy because Advance removes finished commands from the list. This comes
            // before the check for clients, so a click already sent still frees its slot after the
            // last client has left.
            foreach (var pending in _waiting.ToArray()) Advance(tree, pending);
            if (_clients.IsEmpty) return;
            var clients = _clients.Keys.ToArray();
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            // With 3 clients and a turn of 4, first is 1 and the clients are served in the order
            // 1, 2, 0.
            var first = _turn++ % clients.Length;
            // Each round takes at most one request from each client, so a client with a long queue
            // can't hold up the others. The loop ends when a whole round finds nothing to run.
            for (var ran = true; ran;)
            {
                ran = false;
                for (var i = 0; i < clients.Length; i++)
                {
                    if (!clients[(first + i) % clients.Length].TryTake(out var request)) continue;
                    ran = true;
                    Run(tree, request);
                    // Checked after a command has run, so one slow command can go over the budget.
                    // Requests not reached stay queued for a later frame.
                    if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds >= FrameBudgetMs) return;
                }
            }
        }
    }

    /// <summary>Takes the screenshots asked for. Call on the main thread after the frame is drawn.</summary>
    public void AfterRender()
    {
        if (_afterRender.Count == 0) return;
        var jobs = _afterRender.ToArray();
        // Emptied before any picture is taken, so a job can't run again in the next frame if
        // something below throws.
        _afterRender.Clear();
        foreach (var (request, file, kind) in jobs)
        {
            // The function is looked up again here, since it may have been changed after
            // ScreenshotCommand checked it.
            var shoot = kind switch { Shot.Full => FullScreenshot, Shot.WithoutText => TextlessScreenshot, _ => Screenshot };
            if (shoot == null) { Fail(request, "no screenshot function"); continue; }
            bool saved;
            try { saved = shoot(file); }
            catch (Exception e)
            {
                Log.Error($"automation: screenshot to '{file}' failed: {e.Message}");
                Fail(request, $"screenshot failed: {e.Message}");
                continue;
            }
            if (saved) Answer(request, new JsonObject { ["file"] = file });
            else Fail(request, $"screenshot to '{file}' failed");
        }
    }

    /// <summary>
    /// A CommandFault is a mistake in the request: its message goes to the client and nothing is
    /// logged. Any other exception is logged in full as well, and neither kind stops Pump.
    /// </summary>
    private void Run(SceneTree tree, Request request)
    {
        try
        {
            var body = request.Cmd switch
            {
                "tree" => TreeCommand(tree, request.Args),
                "node" => new JsonObject { ["node"] = NodeReport.Describe(RequireNode(tree, request.Args, "path"), 0, CanvasToScreen) },
                "click" => Defer(tree, new ClickPending(this, request, ClickPoint(tree, request.Args))),
                "wait" => Defer(tree, WaitPending.From(request, tree)),
                "settings" => SettingsCommand(request.Args),
                "screenshot" => ScreenshotCommand(request),
                "log" => LogCommand(request.Args),
                "time" => TimeReport(tree),
                "quit" => QuitCommand(),
                _ => throw new CommandFault($"unknown command '{request.Cmd}'"),
            };
            // A null body means Defer or ScreenshotCommand has taken over the request and will see
            // to its answer.
            if (body != null) Answer(request, body);
        }
        catch (CommandFault fault)
        {
            Fail(request, fault.Message);
        }
        catch (Exception e)
        {
            Log.Error($"automation: '{request.Cmd}' failed: {e}");
            Fail(request, $"'{request.Cmd}' failed: {e.Message}");
        }
        // Comes after the answer has been handed to the client, so the quit handlers can't run
        // ahead of it.
        if (request.Cmd == "quit") RaiseQuit();
    }

    /// <summary>
    /// Polls once right away, so a wait of 0 frames is answered in the same Pump and a click goes
    /// out this frame if the slot is free. Returns null so that Run doesn't answer too.
    /// </summary>
    private JsonObject? Defer(SceneTree tree, Pending pending)
    {
        _waiting.Add(pending);
        Advance(tree, pending);
        return null;
    }

    /// <summary>
    /// Moves one waiting command on by a single poll. If its client has gone and it may be dropped,
    /// it is removed without an answer.
    /// </summary>
    private void Advance(SceneTree tree, Pending pending)
    {
        if (pending.Request.Client.IsGone && pending.Droppable)
        {
            _waiting.Remove(pending);
            return;
        }
        JsonObject? body;
        try { body = pending.Poll(tree); }
        catch (Exception e)
        {
            // Removed on failure, or the same exception would come back every frame.
            _waiting.Remove(pending);
            Log.Error($"automation: '{pending.Request.Cmd}' failed: {e}");
            Fail(pending.Request, $"'{pending.Request.Cmd}' failed: {e.Message}");
            return;
        }
        if (body == null) return;
        _waiting.Remove(pending);
        Answer(pending.Request, body);
    }

    private void Answer(Request request, JsonObject body) => request.Client.Answer(OkLine(request.IdJson, body));

    private void Fail(Request request, string error) => request.Client.Answer(ErrorLine(request.IdJson, error));

    // ---- commands ----

    private JsonObject TreeCommand(SceneTree tree, JsonElement args)
    {
        var activeOnly = OptionalBool(args, "activeOnly") ?? false;
        // Without "root", or with it null, the walk starts from all the tree's roots; a path that
        // matches no node is a fault.
        IEnumerable<Node> starts = OptionalString(args, "root") is { } root ? [FindNode(tree, root)] : tree.Roots;
        return new JsonObject { ["nodes"] = NodeReport.Walk(starts, activeOnly, CanvasToScreen) };
    }

    /// <summary>
    /// "path" wins when "x" or "y" is given too. The point is the middle of the node's rectangle:
    /// corners (10, 20) and (30, 60) give (20, 40). It is worked out when the command runs, so a
    /// click that has to wait for the slot doesn't follow a node that moves meanwhile.
    /// </summary>
    private static Vector2 ClickPoint(SceneTree tree, JsonElement args)
    {
        if (args.TryGetProperty("path", out _))
        {
            var (min, max) = RequireNode(tree, args, "path").WorldRect;
            return (min + max) * 0.5f;
        }
        if (args.TryGetProperty("x", out _) || args.TryGetProperty("y", out _))
            return new Vector2(RequireFloat(args, "x"), RequireFloat(args, "y"));
        throw new CommandFault("click needs \"path\" or \"x\" and \"y\"");
    }

    /// <summary>
    /// With "keys", every named key gets an entry, even one that isn't stored, and a repeated name
    /// gives a single entry. "keys" set to null is a fault; only leaving it out asks for a page.
    /// </summary>
    private JsonObject SettingsCommand(JsonElement args)
    {
        var store = Store ?? Settings.Store;
        IEnumerable<string> keys;
        if (args.TryGetProperty("keys", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array) throw new CommandFault("\"keys\" must be an array of strings");
            var named = new List<string>();
            foreach (var k in list.EnumerateArray())
            {
                if (k.ValueKind != JsonValueKind.String) throw new CommandFault("\"keys\" must be an array of strings");
                named.Add(k.GetString()!);
            }
            keys = named;
        }
        else return SettingsPage(store, args);

        var values = new JsonObject();
        foreach (var key in keys) values[key] = Value(store, key);
        return new JsonObject { ["values"] = values };
    }

    /// <summary>Most keys one "settings" answer lists without "keys", and about the most characters of text it carries.</summary>
    public const int SettingsPageKeys = 200, SettingsPageChars = 1 << 20;

    /// <summary>
    /// Reads the key both as a number and as text, without telling which it was stored as.
    /// "present" is what tells a missing key from a stored one.
    /// </summary>
    private static JsonObject Value(ISettingsStore store, string key) => new()
    {
        ["present"] = store.HasKey(key),
        ["int"] = store.GetInt(key),
        ["string"] = store.GetString(key),
    };

    /// <summary>One page of every stored key in order: at most "limit" keys after "after", and a page stops early once it
    /// carries about a megabyte of text (it always has one key). "more" says whether keys follow; "next" is the "after" of
    /// the next page. Only the page's keys are sorted, never the whole store's.</summary>
    private static JsonObject SettingsPage(ISettingsStore store, JsonElement args)
    {
        var limit = OptionalInt(args, "limit") ?? SettingsPageKeys;
        if (limit < 1 || limit > SettingsPageKeys) throw new CommandFault($"\"limit\" must be from 1 to {SettingsPageKeys}");
        // Only compared against, so it needn't be a stored key, and it is not part of the page
        // itself.
        var after = OptionalString(args, "after");
        // The smallest keys past "after", one more than the page holds to tell whether more follow.
        var page = new SortedSet<string>(StringComparer.Ordinal);
        // Holds at most limit + 1 keys. With limit 2 and keys d, a, c, b, the set fills with a, c,
        // d; then b pushes out d, leaving a, b, c. The page lists a and b, "more" is true and
        // "next" is b.
        foreach (var key in store.Keys)
        {
            if (after != null && string.CompareOrdinal(key, after) <= 0) continue;
            if (page.Count <= limit) { page.Add(key); continue; }
            // The set is full here, so a key not below its largest belongs to a later page.
            if (string.CompareOrdinal(key, page.Max) >= 0) continue;
            page.Remove(page.Max!);
            page.Add(key);
        }
        var values = new JsonObject();
        var chars = 0L;
        string? last = null;
        var taken = 0;
        foreach (var key in page)
        {
            var size = key.Length + store.GetString(key).Length + 40;
            // The size test is skipped for the first key, so even a huge value is sent and the
            // client can always move on to the next page.
            if (taken == limit || (taken > 0 && chars + size > SettingsPageChars)) break;
            var value = Value(store, key);
            chars += size;
            values[key] = value;
            last = key;
            taken++;
        }
        // True both when the limit was reached with a key to spare and when the size stopped the
        // page early.
        var more = taken < page.Count;
        var answer = new JsonObject { ["values"] = values, ["more"] = more };
        if (more) answer["next"] = last;
        return answer;
    }

    /// <summary>
    /// Checks the request now, so a bad one fails at once, and queues the rest for AfterRender.
    /// Null tells Run not to answer yet.
    /// </summary>
    private JsonObject? ScreenshotCommand(Request request)
    {
        var file = OptionalString(request.Args, "file") ?? throw new CommandFault("screenshot needs \"file\"");
        if (!Path.IsPathFullyQualified(file)) throw new CommandFault($"screenshot file '{file}' is not an absolute path");
        if (!file.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw new CommandFault($"screenshot file '{file}' is not a .png");
        var full = OptionalBool(request.Args, "drawCovered") ?? false;
        var textless = OptionalBool(request.Args, "withoutText") ?? false;
        // "withoutText" wins when both options are true.
        var kind = textless ? Shot.WithoutText : full ? Shot.Full : Shot.Plain;
        if ((kind switch { Shot.Full => FullScreenshot, Shot.WithoutText => TextlessScreenshot, _ => Screenshot }) == null)
            throw new CommandFault("no screenshot function");
        _afterRender.Add((request, file, kind));
        return null;
    }

    private static JsonObject LogCommand(JsonElement args)
    {
        var count = OptionalInt(args, "count") ?? DefaultLogCount;
        if (count < 0) throw new CommandFault("\"count\" must not be negative");
        var lines = new JsonArray();
        foreach (var line in Log.Recent(count))
            lines.Add((JsonNode)new JsonObject
            {
                ["level"] = line.Level.ToString().ToLowerInvariant(),
                ["text"] = line.Text,
                ["time"] = line.Time.ToString("O"),
            });
        return new JsonObject { ["lines"] = lines };
    }

    /// <summary>
    /// "now" is the clock that "wait" measures seconds by; "worldNow" is the world's own time,
    /// reported separately.
    /// </summary>
    private static JsonObject TimeReport(SceneTree tree) => new()
    {
        ["now"] = tree.Clock.Now,
        ["frame"] = tree.Clock.Frame,
        ["timeScale"] = NodeReport.Number(tree.Clock.TimeScale),
        ["delta"] = NodeReport.Number(tree.Clock.Delta),
        ["paused"] = tree.World.IsStill,
        ["worldNow"] = tree.World.Now,
        ["heldBy"] = HeldBy(tree),
    };

    /// <summary>
    /// Unique paths of the nodes whose components hold the world; an empty array when there are
    /// none.
    /// </summary>
    private static JsonArray HeldBy(SceneTree tree)
    {
        var list = new JsonArray();
        foreach (var holder in tree.World.Holders) list.Add((JsonNode)JsonValue.Create(holder.Node.UniquePath));
        return list;
    }

    /// <summary>
    /// Only sets the flag and builds the answer. Run raises the event afterwards.
    /// </summary>
    private JsonObject QuitCommand()
    {
        QuitRequested = true;
        Log.Info("automation: a client asked the app to exit");
        return new JsonObject();
    }

    /// <summary>
    /// A handler that throws is logged here, so it can't break off the Pump that is still running.
    /// </summary>
    private void RaiseQuit()
    {
        try { QuitAsked?.Invoke(); }
        catch (Exception e) { Log.Error($"automation: quit handler failed: {e}"); }
    }

    // ---- waiting commands ----

    /// <summary>A click queued into the tree's pointer input; answered once the frame that routed it has run.
    /// One automation click is in flight per frame, so each answer reads the hit of its own click.</summary>
    private sealed class ClickPending(AutomationServer server, Request request, Vector2 point) : Pending(request)
    {
        private long? _sentFrame;

        /// <summary>
        /// Once sent, the click must stay until it is polled, because only Poll frees the server's
        /// slot; dropping it would block all later clicks.
        /// </summary>
        public override bool Droppable => _sentFrame == null;

        public override JsonObject? Poll(SceneTree tree)
        {
            if (_sentFrame == null)
            {
                // Another click is in flight, so this one stays in the list and tries again in the
                // next Pump.
                if (server._clickSentFrame != null) return null;
                tree.QueueClick(point);
                _sentFrame = server._clickSentFrame = tree.Clock.Frame;
                return null;
            }
            // A click queued at frame 10 is answered when the clock shows 11 or more; until then
            // LastHit could still belong to an earlier click.
            if (tree.Clock.Frame <= _sentFrame) return null;
            // Freed before answering, so a click further down the waiting list can be sent in this
            // same Pump.
            server._clickSentFrame = null;
            var hit = tree.LastHit;
            return new JsonObject
            {
                ["x"] = NodeReport.Number(point.X),
                ["y"] = NodeReport.Number(point.Y),
                ["element"] = hit?.Element.UniquePath,
                ["button"] = hit?.Button?.Node.UniquePath,
                ["fired"] = hit?.Fired ?? false,
            };
        }
    }

    /// <summary>Waits a number of game seconds (by the tree's clock) or of frames.</summary>
    private sealed class WaitPending(Request request, double startTime, long startFrame, double? seconds, long? frames) : Pending(request)
    {
        /// <summary>
        /// Sets exactly one of the two lengths, with "seconds" winning when both are given, and
        /// notes the clock's time and frame as the start.
        /// </summary>
        public static WaitPending From(Request request, SceneTree tree)
        {
            var args = request.Args;
            double? seconds = null;
            long? frames = null;
            if (args.TryGetProperty("seconds", out _))
            {
                seconds = RequireFloat(args, "seconds");
                if (seconds < 0) throw new CommandFault("\"seconds\" must not be negative");
            }
            else if (args.TryGetProperty("frames", out _))
            {
                frames = RequireInt(args, "frames");
                if (frames < 0) throw new CommandFault("\"frames\" must not be negative");
            }
            else throw new CommandFault("wait needs \"seconds\" or \"frames\"");
            return new WaitPending(request, tree.Clock.Now, tree.Clock.Frame, seconds, frames);
        }

        public override JsonObject? Poll(SceneTree tree)
        {
            var clock = tree.Clock;
            // The small tolerance keeps rounding from costing an extra frame: 0.3 read as a float
            // is about 0.300000012, which a clock at 0.3 would just miss. Frames count from the
            // start, so 3 frames from frame 100 end at 103.
            var done = seconds is { } s ? clock.Now >= startTime + s - 1e-6 : clock.Frame >= startFrame + frames!.Value;
            if (!done) return null;
            return new JsonObject
            {
                ["waited"] = clock.Now - startTime,
                ["frames"] = clock.Frame - startFrame,
                ["now"] = clock.Now,
                ["frame"] = clock.Frame,
                ["paused"] = tree.World.IsStill,
                ["worldNow"] = tree.World.Now,
                // The monotonic clock as the game reads it when answering, so a client can time frames without its own delays.
                ["ticks"] = System.Diagnostics.Stopwatch.GetTimestamp(),
            };
        }
    }

    // ---- arguments ----

    private sealed class CommandFault(string message) : Exception(message);

    private static Node RequireNode(SceneTree tree, JsonElement args, string name) =>
        FindNode(tree, OptionalString(args, name) ?? throw new CommandFault($"missing \"{name}\""));

    /// <summary>
    /// Never returns null: a blank path, an unknown one and a destroyed node all give the same
    /// fault.
    /// </summary>
    private static Node FindNode(SceneTree tree, string path)
    {
        var node = string.IsNullOrWhiteSpace(path) ? null : tree.FindPath(path);
        return node is { IsDestroyed: false } ? node : throw new CommandFault($"no node at '{path}'");
    }

    /// <summary>
    /// As in the other optional readers, a JSON null counts as left out, while a value of the wrong
    /// type is a fault and not ignored.
    /// </summary>
    private static string? OptionalString(JsonElement args, string name)
    {
        if (!args.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        return v.ValueKind == JsonValueKind.String ? v.GetString() : throw new CommandFault($"\"{name}\" must be a string");
    }

    private static bool? OptionalBool(JsonElement args, string name)
    {
        if (!args.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new CommandFault($"\"{name}\" must be true or false"),
        };
    }

    /// <summary>
    /// A fraction such as 2.5 or a number beyond the int range, such as 3000000000, is a fault and
    /// is not rounded or cut.
    /// </summary>
    private static int? OptionalInt(JsonElement args, string name)
    {
        if (!args.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw new CommandFault($"\"{name}\" must be a whole number");
    }

    private static int RequireInt(JsonElement args, string name) =>
        OptionalInt(args, name) ?? throw new CommandFault($"missing \"{name}\"");

    /// <summary>
    /// Read as a double first, so a number too large for a float, such as 1e39, is refused and
    /// doesn't turn into infinity. Unlike the optional readers, null is a fault here.
    /// </summary>
    private static float RequireFloat(JsonElement args, string name)
    {
        if (!args.TryGetProperty(name, out var v)) throw new CommandFault($"missing \"{name}\"");
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) && Math.Abs(d) <= float.MaxValue)
            return (float)d;
        throw new CommandFault($"\"{name}\" must be a number");
    }
}
