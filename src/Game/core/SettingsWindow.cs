using System.Numerics;
using MiniGame;

namespace MindMint.Game;

/// <summary>
/// The settings window ("SetWindow"), opened by the gear on the main screen or the S key: the language (shown at once
/// and remembered), music and effects levels 0–100 in steps of 10 (applied at once and remembered), fullscreen on and
/// off, the licences of what ships, and a reset of the player's progress behind a confirmation.
/// </summary>
public sealed class SettingsWindow : BaseWindow
{
    [SceneData] public Button? _closeBtn;
    [SceneData] public Button? _englishBtn;
    [SceneData] public Button? _chineseBtn;
    [SceneData] public Sprite? _chosenSprite;
    [SceneData] public Sprite? _otherSprite;
    [SceneData] public Button? _musicDown;
    [SceneData] public Button? _musicUp;
    [SceneData] public Node? _musicFill;
    [SceneData] public Text? _musicValue;
    [SceneData] public Button? _effectsDown;
    [SceneData] public Button? _effectsUp;
    [SceneData] public Node? _effectsFill;
    [SceneData] public Text? _effectsValue;
    [SceneData] public Button? _fullscreenBtn;
    [SceneData] public Text? _fullscreenText;
    [SceneData] public Button? _motionBtn;
    [SceneData] public Text? _motionText;
    [SceneData] public Button? _licencesBtn;
    [SceneData] public Node? _licences;
    [SceneData] public Button? _licencesClose;
    [SceneData] public Button? _resetBtn;
    [SceneData] public Node? _resetConfirm;
    [SceneData] public Button? _resetYes;
    [SceneData] public Button? _resetNo;
    /// <summary>The full width of a level bar; its fill is as wide as the level's share of it.</summary>
    [SceneData] public float _barWidth = 400;

    private bool? _fullscreenShown;

    protected override void OnShow()
    {
        Show();
        _licences?.SetActive(false);
        _resetConfirm?.SetActive(false);
        ShowAll();
    }

    protected override void OnFirstFrame()
    {
        _closeBtn?.AddClick(Hide);
        _englishBtn?.AddClick(() => Choose(Language.English));
        _chineseBtn?.AddClick(() => Choose(Language.Chinese));
        _musicDown?.AddClick(() => SoundVolumes.SetMusic(SoundVolumes.Music - SoundVolumes.Step));
        _musicUp?.AddClick(() => SoundVolumes.SetMusic(SoundVolumes.Music + SoundVolumes.Step));
        _effectsDown?.AddClick(() => SoundVolumes.SetEffects(SoundVolumes.Effects - SoundVolumes.Step));
        _effectsUp?.AddClick(() => SoundVolumes.SetEffects(SoundVolumes.Effects + SoundVolumes.Step));
        _fullscreenBtn?.AddClick(() => WindowMode.Toggle());
        _motionBtn?.AddClick(ReducedMotion.Toggle);
        _licencesBtn?.AddClick(() => Front(_licences, true));
        _licencesClose?.AddClick(() => Front(_licences, false));
        _resetBtn?.AddClick(() => Front(_resetConfirm, true));
        _resetNo?.AddClick(() => Front(_resetConfirm, false));
        _resetYes?.AddClick(() =>
        {
            _resetConfirm?.SetActive(false);
            ProgressReset.Request();
        });
    }

    protected override void OnFrame() => ShowAll();

    private static void Front(Node? node, bool show)
    {
        if (node == null) return;
        node.SetActive(show);
        if (show) node.MakeLastSibling();
    }

    /// <summary>Esc closes the licences or the confirmation first, then the window.</summary>
    public override void Dismiss()
    {
        if (_resetConfirm is { ActiveSelf: true }) { _resetConfirm.SetActive(false); return; }
        if (_licences is { ActiveSelf: true }) { _licences.SetActive(false); return; }
        base.Dismiss();
    }

    private static void Choose(Language language)
    {
        if (Wording.Current == language) return;
        LanguageChoice.Choose(language);
    }

    private void ShowAll()
    {
        var chinese = Wording.Current == Language.Chinese;
        Mark(_englishBtn, !chinese);
        Mark(_chineseBtn, chinese);
        Level(_musicFill, _musicValue, SoundVolumes.Music);
        Level(_effectsFill, _effectsValue, SoundVolumes.Effects);
        var full = WindowMode.IsFullscreen();
        if (_fullscreenText != null && (_fullscreenShown != full || _fullscreenText.Node.Get<WordedText>()?.Key != (full ? "settings.on" : "settings.off")))
        {
            _fullscreenShown = full;
            WordedText.Bind(_fullscreenText, full ? "settings.on" : "settings.off");
        }
        var less = ReducedMotion.On ? "settings.on" : "settings.off";
        if (_motionText != null && _motionText.Node.Get<WordedText>()?.Key != less) WordedText.Bind(_motionText, less);
    }

    private void Mark(Button? button, bool chosen)
    {
        var image = button?.Node.Get<Image>();
        var sprite = chosen ? _chosenSprite : _otherSprite;
        if (image != null && sprite != null && image.Sprite != sprite) image.Sprite = sprite;
    }

    private void Level(Node? fill, Text? value, int level)
    {
        if (fill != null)
        {
            var width = _barWidth * level / 100f;
            fill.Size = new Vector2(width, fill.Size.Y);
            fill.LocalPosition = new Vector3(-_barWidth / 2f + width / 2f, fill.LocalPosition.Y, 0);
        }
        var text = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (value != null && value.Content != text) value.Content = text;
    }

    /// <summary>The S key: opens the window when the main screen is what the player sees (no round, no games screen,
    /// no pop-up, no ad in front). Returns whether it opened.</summary>
    public static bool OpenKey(SceneTree tree)
    {
        if (Dismissal.Barred(tree) || Dismissal.Frontmost(tree) != null) return false;
        if (tree.Find("SettingsBtn") is not { ActiveInHierarchy: true }) return false;
        if (tree.Find(MiniGamePanelName) is { ActiveInHierarchy: true } games && games.WorldPosition.X > -500) return false;
        if (tree.Find("StaticCanvas") is { } canvas && canvas.Children.Any(c => c.ActiveSelf && !c.DestroyQueued && c.Get<RoundFrame>() != null))
            return false;
        var manager = WindowManager.Instance;
        if (manager == null) return false;
        return manager.GetWindow(WindowName.Set, true) != null;
    }

    private const string MiniGamePanelName = "LevelPanel";
}

/// <summary>A reset of the player's progress, asked for by the settings window and carried out by the app after the
/// frame: the store is moved aside (never deleted) and the game starts afresh on a new one.</summary>
public static class ProgressReset
{
    private static int _requested;

    public static void Request()
    {
        Interlocked.Exchange(ref _requested, 1);
        Log.Info("the player asked to reset the progress");
    }

    /// <summary>Whether a reset was asked for since the last call; the asking is cleared.</summary>
    public static bool TakeRequest() => Interlocked.Exchange(ref _requested, 0) == 1;

    /// <summary>The settings a reset keeps: the player's choices of language, sound and window.</summary>
    public static readonly string[] KeptKeys =
    [
        LanguageChoice.Key, SoundVolumes.MusicKey, SoundVolumes.EffectsKey, SoundSwitch.MutedKey,
        "WindowX", "WindowY", "WindowWidth", "WindowHeight", "WindowFullscreen",
    ];
}
