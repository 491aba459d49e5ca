
/*
 * Builds one dictionary from two sources and answers lookups from it. The constructor first copies
 * the fixed rows, refusing a repeated key, then adds one row for each game in the catalogue it is
 * given, pairing the catalogue's title with a Chinese title found by the game's id. Default makes
 * the shared table on first use and Install hands it to Wording, so Install has to run before
 * labels and code can get their texts from this table. After construction nothing here changes the
 * dictionary, and the language is passed in with each lookup, so a switch of language needs no
 * rebuild.
 */
namespace MindMint.Game;

/// <summary>
/// Every text a player can see, in English and Simplified Chinese, by key. Scene labels are bound to their key
/// (<see cref="WordedText"/>); code that builds a text looks its key up through <see cref="Wording"/>. The games' titles
/// come from the catalogue in English and from here in Chinese, under <see cref="GameEntry.TitleKey"/>.
/// </summary>
public sealed class TextTable : IWordBook
{
    /// <summary>
    /// Stays null until Default is first read, and that delay matters. Static initialisers run in
    /// the order they are written, and both Rows and ChineseTitles are declared further down.
    /// Creating the table right here would run the constructor while those two are still null, and
    /// its first loop would fail.
    /// </summary>
    private static TextTable? _default;
    /// <summary>
    /// The catalogue is read once, when the table is built: titles are copied into the dictionary
    /// at that point, and later reads return the same object without looking at the catalogue
    /// again. If the constructor throws, nothing is assigned, so the exception reaches whoever
    /// asked first (Install, for instance) and the next read tries to build the table again.
    /// </summary>
    public static TextTable Default => _default ??= new(GameCatalogue.Default);

    /// <summary>Makes this table the word book every label and text is said from.</summary>
    public static void Install() => Wording.Use(Default);

    /// <summary>Key, English, Chinese.</summary>
    private static readonly (string Key, string En, string Zh)[] Rows =
    [
        // main screen
        ("main.title", "MindMint", "MindMint"),
        ("main.subtitle", "Train your brain · earn red envelopes", "锻炼大脑 · 赢取红包"),
        ("main.balance", "My balance", "我的余额"),
        ("main.start", "Start", "开始"),
        ("main.cashout", "Cash out", "提现"),
        ("main.cashout.goal", "Have at least {0} to cash out", "满 {0} 即可提现"),
        ("cashout.target", "Cash out from {0} $", "满 {0} $ 可提现"),
        ("cashout.togo", "{0} $ to go", "还差 {0} $"),
        ("cashout.reached", "You have reached it!", "你已达到目标！"),
        ("cashout.playmoney", "Play money only: nothing is paid out", "仅为游戏币：不会真的付款"),
        ("main.wheel", "Lucky wheel", "幸运转盘"),
        ("main.progress", "Progress", "进度"),
        ("main.games", "Games", "游戏"),
        ("main.footer", "Play money only · for fun", "仅为游戏币 · 纯属娱乐"),
        ("rate.title", "Enjoying MindMint?", "喜欢 MindMint 吗？"),
        ("rate.body", "A five-star rating helps us make more brain games.", "给个五星好评，帮我们做出更多益智游戏。"),
        ("rate.button", "Rate now", "去评分"),

        // the wheel and the daily limit
        ("wheel.title", "Lucky Wheel", "幸运转盘"),
        ("wheel.hint", "Watch a video, spin the wheel, win dollars!", "看视频，转转盘，赢美元！"),
        ("wheel.spin", "Spin", "抽奖"),
        ("wheel.won", "You won {0} $!", "你赢得了 {0} $！"),
        ("wheel.spinsleft", "Spins left today: {0}", "今日剩余次数: {0}"),
        ("limit.title", "Daily limit reached", "今日次数已用完"),
        ("limit.body", "You have watched all of today's videos. Come back tomorrow!", "今天的视频已全部看完，明天再来吧！"),
        ("common.ok", "OK", "好的"),

        // the games screen and its windows
        ("games.title", "Games", "游戏"),
        ("games.hint", "Tap a game to play · locked games open with a short video", "点击游戏开始 · 看一段短视频即可解锁"),
        ("unlock.title", "Unlock game", "解锁游戏"),
        ("unlock.condition", "Watch a video to unlock", "观看广告解锁"),
        ("unlock.button", "Unlock", "解锁"),
        ("unlock.startnow", "Start now", "立即开始"),
        ("unlock.next", "Next", "下一个"),
        ("unlock.later", "Not now", "以后再说"),
        ("unlock.done", "Unlocked!", "已解锁！"),
        ("adtip.title", "Watch a video?", "观看视频？"),
        ("adtip.body", "Watch a short video to get this reward.", "观看一段短视频即可获得奖励。"),
        ("adtip.watch", "Watch", "观看"),

        // the progress window
        ("progress.title", "My progress", "我的进度"),
        ("progress.logindays", "Login days: {0}", "登录天数: {0}"),
        ("progress.best", "Best {0}", "最高 {0}"),
        ("progress.round", "1 round", "1 局"),
        ("progress.rounds", "{0} rounds", "{0} 局"),
        ("progress.bags", "{0} $ in red bags", "红包 {0} $"),
        ("progress.empty", "No rounds yet", "还没有玩过"),

        // every round
        ("round.best", "Best: ", "最高记录: "),
        ("round.current", "Current: ", "当前记录: "),
        ("round.end", "End round", "结束本局"),
        ("round.paused", "Paused", "已暂停"),
        ("round.howto", "How to play", "玩法说明"),
        ("round.resume", "Resume", "继续"),
        ("round.sound", "Sound", "声音"),
        ("round.resumehint", "Esc or P to resume", "按 Esc 或 P 继续"),
        ("round.gotit", "Got it", "知道了"),
        ("result.title", "Round over!", "本局结束！"),
        ("result.cash", "Red envelopes this round", "本局红包"),
        ("result.home", "Home", "主页"),
        ("result.again", "Play again", "再玩一次"),
        ("result.ribbon.0", "Keep practising", "继续加油"),
        ("result.ribbon.1", "Good start", "开局不错"),
        ("result.ribbon.2", "Great round!", "这局很棒！"),
        ("result.ribbon.3", "Well done!", "干得漂亮"),
        ("result.score", "Score: {0}", "得分: {0}"),
        ("result.newbest", "New best!", "新纪录！"),

        // each game's line above the board and its guide
        ("prompt.AttentionGame", "Find the two cards with the same picture", "找出图案相同的两张牌"),
        ("guide.AttentionGame", "Every card is different except one pair. Tap both cards of the pair before the time runs out!",
            "所有的牌都不一样，只有一对相同。在时间用完之前点出这一对！"),
        ("prompt.MemoryGame", "Remember the pictures, then find every pair", "记住图案，再找出所有配对"),
        ("guide.MemoryGame", "The cards show their pictures for a moment, then turn over. Turn two at a time to find the pairs!",
            "牌面会先亮出片刻，然后翻过去。每次翻开两张，找出所有配对！"),
        ("prompt.NumberGame", "Tap the numbers in order, starting at 1", "从 1 开始按顺序点击数字"),
        ("guide.NumberGame", "Tap 1, then 2, then 3 and on, as fast as you can. Every right tap scores; a cleared board brings a new one!",
            "依次点击 1、2、3……越快越好。每点对一次都得分，清空一盘就换新的一盘！"),
        ("prompt.LogicGame", "Same number, colour or kind of thing?", "数量、颜色或种类相同吗？"),
        ("guide.LogicGame", "Same number, same colour or same kind of thing? Tap Something alike. Nothing in common? Tap Nothing alike.",
            "数量、颜色或种类有一样相同？点“有相同”。完全不同？点“都不同”。"),
        ("logic.alike", "Something alike", "有相同"),
        ("logic.nothing", "Nothing alike", "都不同"),
        ("logic.nothingincommon", "Nothing in common", "没有相同之处"),
        ("logic.shared", "Alike: {0}", "相同：{0}"),
        ("logic.separator", ", ", "，"),
        ("logic.same.number", "number {0}", "数量 {0}"),
        ("logic.same.colour", "colour {0}", "颜色 {0}"),
        ("logic.same.kind", "kind {0}", "种类 {0}"),
        ("logic.same.picture", "Alike: the very same picture", "相同：完全一样的图"),
        ("colour.red", "red", "红色"),
        ("colour.blue", "blue", "蓝色"),
        ("colour.green", "green", "绿色"),
        ("colour.yellow", "yellow", "黄色"),
        ("colour.purple", "purple", "紫色"),
        ("kind.apple", "apple", "苹果"),
        ("kind.fish", "fish", "鱼"),
        ("kind.star", "star", "星星"),
        ("kind.heart", "heart", "爱心"),
        ("kind.flower", "flower", "花"),
        ("prompt.GradientMemoryGame", "Remember the cells that light up, then tap them all", "记住亮起的格子，再把它们全点出来"),
        ("guide.GradientMemoryGame", "Some cells light up for a moment. Remember them, and once they fade tap every one. A wrong cell deals a new board!",
            "有些格子会亮起片刻。记住它们，等它们暗下去后全部点出来。点错一格就换一盘！"),
        ("prompt.ImageAttentionGame", "Tap the picture you saw on the row before", "点出上一行出现过的图案"),
        ("guide.ImageAttentionGame", "Look at the three pictures. On each new row one picture was on the row before: tap it, quick as you can!",
            "看清这三张图。每一新行中都有一张图在上一行出现过：尽快点出它！"),
        ("hunt.firstlook", "Remember these three pictures", "记住这三张图"),
        ("hunt.firstlooktap", "Just look for now: the next row comes in a moment", "现在只需要看：下一行马上就来"),
        ("rhythm.watch", "Watch and listen…", "仔细看，认真听……"),
        ("rhythm.yourturn", "Your turn!", "轮到你了！"),
        ("rhythm.lasttune", "That was the last tune!", "这是最后一段旋律了！"),
        ("prompt.RhythmGame", "Watch and listen, then tap the same pads", "看清听准，再点出同样的按键"),
        ("guide.RhythmGame", "The pads play a tune. Tap the same pads in the same order. Each length comes twice, then one pad more!",
            "按键会演奏一段旋律。请按同样的顺序点出同样的按键。每种长度出现两次，然后多一个按键！"),

        // the game's own notices
        ("notice.diskfull", "Progress cannot be saved: the disk is full", "磁盘已满，进度无法保存"),
        ("notice.copied", "Link copied", "链接已复制"),
        ("notice.content", "The game's content could not be loaded. See mindmint.log.", "游戏内容无法加载，详见 mindmint.log。"),

        // the simulated ads
        ("ad.badge", "AD", "广告"),
        ("ad.admob", "Simulated AdMob · test ad", "模拟 AdMob · 测试广告"),
        ("ad.video", "Simulated video network · test ad", "模拟视频广告网络 · 测试广告"),
        ("ad.banner", "AD · Simulated AdMob banner · MindMint Puzzles", "广告 · 模拟 AdMob 横幅 · MindMint 益智"),
        ("ad.headline", "MindMint Puzzles", "MindMint 益智"),
        ("ad.body", "A test ad of the game's own ad simulation. Nothing is sold here.", "这是游戏自带的模拟测试广告，不出售任何东西。"),
        ("ad.rewardin", "Reward in {0} s", "{0} 秒后获得奖励"),
        ("ad.rewarded", "Reward earned!", "已获得奖励！"),
        ("ad.closein", "You can close this ad in {0} s", "{0} 秒后可关闭广告"),
        ("ad.close", "Close", "关闭"),
        ("ad.skip", "Skip video", "跳过视频"),

        // the daily workout, the streak and the skills
        ("workout.title", "Today's workout", "今日训练"),
        ("workout.progress", "{0}/{1}", "{0}/{1}"),
        ("workout.streak.invite", "Start a streak today!", "今天开始连续打卡吧！"),
        ("workout.streak.none", "0 days", "连续 0 天"),
        ("workout.streak.one", "1 day", "连续 1 天"),
        ("workout.streak.many", "{0} days", "连续 {0} 天"),
        ("workout.streak.line", "{0} · Best: {1}", "{0} · 最佳: {1}"),
        ("workout.done.title", "Workout complete!", "今日训练完成！"),
        ("workout.done.bonus", "+{0} $", "+{0} $"),
        ("workout.done.body", "Come back tomorrow to keep your streak.", "明天再来，保持连续打卡。"),
        ("workout.done.ok", "Great!", "太棒了！"),
        ("workout.page", "Workout & skills", "训练与能力"),
        ("workout.page.games", "Games", "游戏"),
        ("workout.calendar", "Last five weeks", "最近五周"),
        ("workout.skills", "Skills", "能力"),
        ("workout.skill.none", "-", "-"),
        ("workout.skill.new", "new", "新"),
        ("workout.day0", "Mo", "一"),
        ("workout.day1", "Tu", "二"),
        ("workout.day2", "We", "三"),
        ("workout.day3", "Th", "四"),
        ("workout.day4", "Fr", "五"),
        ("workout.day5", "Sa", "六"),
        ("workout.day6", "Su", "日"),
        ("skill.attention", "Attention", "注意力"),
        ("skill.memory", "Memory", "记忆力"),
        ("skill.speed", "Speed", "速度"),
        ("skill.logic", "Logic", "逻辑"),
        ("skill.rhythm", "Rhythm", "节奏"),

        // the settings window
        ("settings.title", "Settings", "设置"),
        ("settings.language", "Language", "语言"),
        ("settings.english", "English", "英文"),
        ("settings.chinese", "Chinese", "中文"),
        ("settings.music", "Music", "音乐"),
        ("settings.effects", "Effects", "音效"),
        ("settings.fullscreen", "Fullscreen", "全屏"),
        ("settings.on", "On", "开"),
        ("settings.off", "Off", "关"),
        ("settings.reducemotion", "Reduce motion", "减少动画"),
        ("settings.licences", "Licences", "许可证"),
        ("settings.reset", "Reset progress", "重置进度"),
        ("settings.keyhint", "S opens this window · Esc closes it", "按 S 打开本窗口 · 按 Esc 关闭"),
        ("reset.title", "Reset progress?", "重置进度？"),
        ("reset.body", "Your balance, scores and unlocked games start again from nothing. The old store is kept aside.",
            "余额、分数和已解锁的游戏都将从零开始。旧的存档会另外保留。"),
        ("reset.confirm", "Reset", "重置"),
        ("reset.cancel", "Cancel", "取消"),
        ("licences.title", "Licences", "许可证"),
        ("licences.body",
            "MindMint ships with:\n\nWenQuanYi Micro Hei (the font): Apache License 2.0\nraylib and Raylib-cs: zlib licence\nSQLite: public domain\nSQLitePCLRaw: Apache License 2.0\n.NET runtime, Microsoft.Data.Sqlite, System.IO.Hashing: MIT licence\n\nThe full texts are in the licenses folder of the release.",
            "MindMint 附带：\n\n文泉驿微米黑（字体）：Apache License 2.0\nraylib 与 Raylib-cs：zlib 许可证\nSQLite：公有领域\nSQLitePCLRaw：Apache License 2.0\n.NET 运行时、Microsoft.Data.Sqlite、System.IO.Hashing：MIT 许可证\n\n完整文本见发行版中的 licenses 文件夹。"),
    ];

    /// <summary>
    /// Holds both languages side by side under each key, so one lookup finds the row and the
    /// language only picks the half. Keys compare ordinally: case counts and the system's culture
    /// plays no part, so "settings.on" is found and "Settings.On" is not. It is filled in the
    /// constructor alone; the lookups and enumerations below rely on it staying unchanged
    /// afterwards.
    /// </summary>
    private readonly Dictionary<string, (string En, string Zh)> _byKey = new(StringComparer.Ordinal);

    /// <summary>The table with the titles of <paramref name="games"/> in it.</summary>
    public TextTable(GameCatalogue games)
    {
        // TryAdd returns false for a key that is already present, and the exception then stops the
        // table from being made at all. A row pasted twice, say a second "settings.on", therefore
        // shows up the first time the table is built, with the key named in the message, instead
        // of one wording quietly hiding the other. This check covers the fixed rows only.
        foreach (var (key, en, zh) in Rows)
            if (!_byKey.TryAdd(key, (en, zh))) throw new ArgumentException($"the text key '{key}' is in the table twice");
        // Runs after the fixed rows and assigns through the indexer, so a title key that is
        // already in the table replaces the earlier row without an error, and of two games with
        // the same title key the later one stays. The row is stored under TitleKey, but the
        // Chinese title is looked up by Id: the game with Id "MemoryGame" gets its catalogue title
        // in English and "记忆配对" in Chinese. A game with no Chinese entry still gets a row, with
        // the literal at the end of the statement as its Chinese half, so Find returns that
        // literal for it and not null.
        foreach (var game in games.Rows)
            _byKey[game.TitleKey] = (game.Title, ChineseTitles.TryGetValue(game.Id, out var zh) ? zh : "");
    }

    /// <summary>
    /// Keyed by the game's Id, the same spelling that ends the "prompt." and "guide." keys above,
    /// and matched with case. The constructor walks the catalogue and not this dictionary, so an
    /// entry whose id no game has is never used, and a new game needs its entry here to have a
    /// Chinese title. Writing the same id twice raises no error, unlike in Rows: the indexer form
    /// of the initialiser lets the later entry win.
    /// </summary>
    private static readonly Dictionary<string, string> ChineseTitles = new(StringComparer.Ordinal)
    {
        ["AttentionGame"] = "专注力",
        ["MemoryGame"] = "记忆配对",
        ["NumberGame"] = "数字顺序",
        ["LogicGame"] = "逻辑判断",
        ["GradientMemoryGame"] = "色块记忆",
        ["ImageAttentionGame"] = "找图",
        ["RhythmGame"] = "节奏",
    };

    /// <summary>
    /// Covers the fixed rows and the game titles alike, each key once whatever the language. It is
    /// a view over the dictionary and not a copy, which can be enumerated at any time because the
    /// dictionary no longer changes. Callers should not count on the order, since Dictionary
    /// promises none.
    /// </summary>
    public IEnumerable<string> Keys => _byKey.Keys;

    /// <summary>
    /// An unknown key gives null, which leaves the caller to decide what a missing text means;
    /// English below turns it into an exception. Any language other than Chinese gets the English
    /// half, so "settings.on" gives "开" for Chinese and "On" otherwise. Placeholders come back
    /// unfilled: "wheel.won" in English is "You won {0} $!", and putting the amount in is left to
    /// the caller. A null key throws, as Dictionary does not accept one.
    /// </summary>
    public string? Find(string key, Language language) =>
        _byKey.TryGetValue(key, out var row) ? (language == Language.Chinese ? row.Zh : row.En) : null;

    /// <summary>The English text under <paramref name="key"/>: what a scene label holds before it first shows.</summary>
    public string English(string key) =>
        Find(key, Language.English) ?? throw new KeyNotFoundException($"no text under the key '{key}'");

    /// <summary>Every (key, text) in <paramref name="language"/>.</summary>
    public IEnumerable<(string Key, string Text)> All(Language language) =>
        _byKey.Select(p => (p.Key, language == Language.Chinese ? p.Value.Zh : p.Value.En));
}
