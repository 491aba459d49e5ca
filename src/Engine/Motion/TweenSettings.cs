/*
 * Chained setup for tweens: each method acts on the tween and returns it under its own static
 * type, so calls can end in Start.
 */
using System.Numerics;

namespace MindMint.Engine.Motion;

public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween { tween.Ease = ease; return tween; }
    public static T SetLoops<T>(this T tween, int loops) where T : Tween { tween.Loops = loops; return tween; }
    public static T OnDone<T>(this T tween, Action action) where T : Tween { tween.AddDone(action); return tween; }
    public static T Start<T>(this T tween) where T : Tween { tween.Play(); return tween; }
}
