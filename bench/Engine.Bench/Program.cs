using System.Diagnostics;
using System.Numerics;
using MindMint.Content.Scenes;
using MindMint.Engine.Testing;
using MiniGame;

// Frame cost of the engine under the loads a round puts on it. Goals: a frame with 500 running tweens
// stays under 1 ms and allocates nothing per frame once the tweens are running; a headless attention
// round steps faster than 2000 frames per second, and a board waiting for a tap allocates under 1 KB a frame.
static (double MsPerFrame, double BytesPerFrame) Measure(Harness h, int frames)
{
    h.Step(10);
    var before = GC.GetAllocatedBytesForCurrentThread();
    var sw = Stopwatch.StartNew();
    h.Step(frames);
    sw.Stop();
    var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    return (sw.Elapsed.TotalMilliseconds / frames, (double)bytes / frames);
}

using (var h = new Harness())
{
    var root = h.Add(new Node("Root"));
    for (var i = 0; i < 500; i++)
    {
        var n = new Node("N" + i);
        root.AddChild(n);
        new Sequence(n)
            .Append(Tween.MoveLocalY(n, 10, 0.5f))
            .Append(Tween.MoveLocalY(n, 0, 0.5f))
            .Join(Tween.Scale(n, 1.1f, 0.5f))
            .SetLoops(-1)
            .Play();
    }
    var (ms, bytes) = Measure(h, 600);
    Console.WriteLine($"500 looping sequences: {ms:F3} ms/frame, {bytes:F0} bytes/frame");
}

using (var h = new Harness())
{
    var kit = ContentKit.Blank();
    h.Add(MainScene.Create(kit));
    h.Step();
    h.Store.SetInt("AttentionGameTIP", 1); // no guide
    var game = Node.Copy(AttentionGameScene.Create(kit), h.Tree.Find("StaticCanvas"));
    var attention = game.Get<MiniGame_AttentionGame>()!;
    var (idleMs, idleBytes) = Measure(h, 240);
    Console.WriteLine($"attention board, no taps: {idleMs:F3} ms/frame, {idleBytes:F0} bytes/frame");
    var sw = Stopwatch.StartNew();
    var frames = 0;
    for (var round = 0; round < 40; round++)
    {
        h.Step(80);
        frames += 80;
        var cards = attention.Cards;
        var pair = cards.SelectMany(a => cards.Where(b => b != a && b.Name == a.Name).Select(b => (a, b))).FirstOrDefault();
        if (pair.a == null) continue;
        foreach (var card in new[] { pair.a, pair.b })
        {
            var p = card.WorldPosition;
            h.ClickAt(new Vector2(p.X, p.Y));
            frames++;
        }
    }
    sw.Stop();
    Console.WriteLine($"attention round: {frames / sw.Elapsed.TotalSeconds:F0} frames/s headless, level {attention.Level}");
}
