using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using MindMint.Desktop;
using MindMint.Game;

namespace MindMint.App;

/// <summary>What is done on other threads so the frames stay short: the main scene read while the window opens, and
/// after the first frame every template's pictures decoded and the game's methods compiled.</summary>
public sealed partial class GameApp
{
    /// <summary>Reads the main scene's template from the asset archive and decodes its pictures; any thread. Null (with the
    /// reason logged) if it cannot.</summary>
    private static Node? ReadMainScene(DecodedPictures decoded)
    {
        var path = ArchivePath;
        try
        {
            GameSceneTypes.Register();
            var archive = AssetArchive.Open(path);
            if (archive == null) return null;
            Node? template;
            try { template = archive.LoadTemplate(MainSceneName); }
            finally { archive.Unload(); }
            if (template == null) return null;
            // Only what the first frame shows; hidden pop-ups are decoded ahead later, with every other picture.
            var shown = new List<Sprite>();
            ShownSprites(template, shown);
            decoded.Decode(shown, 4);
            return template;
        }
        catch (Exception e)
        {
            Log.Error($"the main scene from '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    private static void ShownSprites(Node node, List<Sprite> into)
    {
        if (!node.ActiveSelf) return;
        var (min, max) = node.WorldRect;
        // On the canvas: a panel parked off screen waits. A turned node (or one in a turned subtree) may reach as far
        // as half its longer side beyond its rectangle.
        var turned = false;
        for (var n = node; n != null && !turned; n = n.Parent) turned = n.LocalEuler != Vector3.Zero;
        var reach = turned ? MathF.Max(max.X - min.X, max.Y - min.Y) / 2f : 0f;
        var onCanvas = max.X + reach > 0 && min.X - reach < Screen.Width && max.Y + reach > 0 && min.Y - reach < Screen.Height;
        foreach (var component in node.Components)
            if (onCanvas && component is Image { Enabled: true, Sprite: { } sprite }) into.Add(sprite);
        foreach (var child in node.Children) ShownSprites(child, into);
    }

    /// <summary>
    /// After the first frame: decodes every picture in the archive on a worker thread (the content build stores only
    /// pictures its templates use), so opening a game only uploads them. The pictures are read one at a time and their
    /// bytes let go once decoded; the native build builds no template for this. The game still opens and reads the
    /// archive itself when it starts one.
    /// </summary>
    private static void DecodeAhead(DecodedPictures decoded, CancellationToken closing)
    {
        try
        {
            var clock = Stopwatch.StartNew();
            int pictures = 0, fresh = 0;
            using (Log.Muted())
            {
                var archive = AssetArchive.Open(ArchivePath);
                if (archive == null) return;
                try
                {
                    foreach (var name in archive.SpriteNames)
                    {
                        if (closing.IsCancellationRequested) return;
                        if (archive.ReadSprite(name) is not { } sprite) continue;
                        pictures++;
                        // One core, so the frame loop goes on beside it, and no further ahead of the uploads than a background or so.
                        fresh += decoded.Decode([sprite], 1, maxWaiting: 3 << 20);
                    }
                    // Where code is compiled at run time, reading each template once has the template reader recompiled
                    // optimised before the player opens a game.
                    if (System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeCompiled)
                        foreach (var name in archive.TemplateNames)
                        {
                            if (closing.IsCancellationRequested) return;
                            archive.LoadTemplate(name);
                        }
                }
                finally { archive.Unload(); }
            }
            if (closing.IsCancellationRequested) return;
            var compiled = !System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeCompiled ? 0 : CompileAhead(closing, typeof(MindMint.Game.SoundManager).Assembly, typeof(MindMint.Services.JsonLinesAnalytics).Assembly,
                typeof(Node).Assembly, typeof(SceneRenderer).Assembly);
            // What the reading left behind is collected now, while the main screen waits, rather than in the middle of
            // the next busy frame (a game opening).
            if (!closing.IsCancellationRequested) GC.Collect();
            Log.Info($"pictures decoded ahead: {pictures} in the archive, {fresh} new; {compiled} methods compiled, in {clock.ElapsedMilliseconds} ms");
        }
        catch (Exception e) { Log.Warn($"decoding pictures ahead failed ({e.Message}); they are decoded when first shown"); }
    }

    /// <summary>Compiles the methods of the game's own assemblies on this thread, so the first press of a button does not
    /// wait for the JIT. Generic methods are left to their first call. Returns how many were compiled. A native build
    /// has nothing to compile and never calls it.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Runs only where code is compiled at run time; a trimmed build finds fewer methods, which only means fewer compiled ahead.")]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = "As above.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "As above.")]
    private static int CompileAhead(CancellationToken closing, params Assembly[] assemblies)
    {
        const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var count = 0;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var type in types)
            {
                if (closing.IsCancellationRequested) return count;
                if (type.ContainsGenericParameters) continue;
                foreach (var method in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null) continue;
                    try
                    {
                        System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(method.MethodHandle);
                        count++;
                    }
                    catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException or BadImageFormatException or InvalidOperationException) { }
                }
            }
        }
        return count;
    }
}
