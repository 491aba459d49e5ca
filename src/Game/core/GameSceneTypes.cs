using System.Diagnostics.CodeAnalysis;
using BTC;
using MindMint.Services.Ads;
using MindMint.Services.Host;
using MiniGame;

namespace MindMint.Game;

/// <summary>The game's component and record types, listed for reading scenes from the archive (see
/// <see cref="SceneTypes"/>). A component that a template names must be here; a content test checks that none is missing.</summary>
public static class GameSceneTypes
{
    private static readonly object Gate = new();
    private static List<Type>? _listed;

    /// <summary>The types this list names, whatever else has been listed since.</summary>
    public static IReadOnlyList<Type> Listed
    {
        get { Register(); lock (Gate) return _listed!.ToArray(); }
    }

    /// <summary>Lists them all; safe to call more than once.</summary>
    public static void Register()
    {
        if (Volatile.Read(ref _listed) != null) return;
        lock (Gate)
        {
            if (_listed != null) return;
            var listed = new List<Type>();
            ListAll(listed);
            Volatile.Write(ref _listed, listed);
        }
    }

    private static void ListComponent<[DynamicallyAccessedMembers(SceneTypes.ComponentNeeds)] T>(List<Type> into) where T : Component, new()
    {
        SceneTypes.Component<T>();
        into.Add(typeof(T));
    }

    private static void ListRecord<[DynamicallyAccessedMembers(SceneTypes.RecordNeeds)] T>(List<Type> into)
    {
        SceneTypes.Record<T>();
        into.Add(typeof(T));
    }

    private static void ListAll(List<Type> into)
    {
        // the frame of every screen
        ListComponent<BaseWindow>(into);
        ListComponent<CloseControl>(into);
        ListComponent<OpenControl>(into);
        ListComponent<StaticCanvas>(into);
        ListComponent<WindowManager>(into);
        ListComponent<WindowOpener>(into);
        ListComponent<SoundManager>(into);
        ListComponent<BtnClickSound>(into);
        ListComponent<SoundSwitch>(into);
        ListComponent<SettingsWindow>(into);
        ListComponent<IOSSDKCore>(into);
        ListComponent<PushNotification>(into);

        // money
        ListComponent<BTC_Manager>(into);
        ListComponent<BTC_MainPanel>(into);
        ListComponent<BTC_PrizePanel>(into);
        ListComponent<BTC_ProgressWindow>(into);

        // the games screen and its windows
        ListComponent<GamesScreenBack>(into);
        ListComponent<GamesScreenButton>(into);
        ListComponent<MiniBgAnim>(into);
        ListComponent<MiniGamePanel>(into);
        ListComponent<MiniGameAdTipWindow>(into);
        ListComponent<MiniGameUnlockWindow>(into);
        ListComponent<MiniGame_ResultPanel>(into);
        ListComponent<MiniGame_PlayRedBgAnim>(into);
        ListComponent<StarComponent>(into);
        ListComponent<StarMirror>(into);
        ListComponent<RoundPause>(into);
        ListComponent<PauseButton>(into);

        // the games and their pieces
        ListComponent<MiniGame_AttentionGame>(into);
        ListComponent<MiniGme_ImageAttentionGame>(into);
        ListComponent<MiniGme_ImageAttentionItem>(into);
        ListComponent<MiniGame_GradientMemoryGame>(into);
        ListComponent<MiniGame_GradienItem>(into);
        ListComponent<MiniGame_LogicGame>(into);
        ListComponent<MiniGame_MemoryGame>(into);
        ListComponent<MiniGame_MemoryItem>(into);
        ListComponent<MiniGame_NumberGame>(into);
        ListComponent<MiniGme_RhythmGame>(into);
        ListComponent<MiniGame_RhythmGameItem>(into);

        // the daily workout
        ListComponent<WorkoutCard>(into);
        ListComponent<WorkoutCelebration>(into);
        ListComponent<WorkoutProgress>(into);

        // ads and the host
        ListComponent<AdOverlay>(into);
        ListComponent<AdStage>(into);
        ListComponent<HostNotice>(into);

        // records held in scene data
        ListRecord<SoundManager.ClipType>(into);
        ListRecord<MiniGameUnlockWindow.UnlockMiniGameInfo>(into);
        ListRecord<MiniGame_LogicGame.LogicImageInfo>(into);
        ListRecord<MiniGme_RhythmGame.RhythmInfo>(into);
    }
}
