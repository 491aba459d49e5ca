using MiniGame;

namespace MindMint.Game;

/// <summary>
/// One game of the catalogue. <see cref="Id"/> names the game's template, its running copy, its unlock flag and its
/// rows in the round log; <see cref="Tile"/> is the name of its picture on the games screen (the locked copy and the
/// unlock window's cover add "_locked" and "_cover"); <see cref="Scene"/> names the content build's scene builder, a
/// static class in MindMint.Content.Scenes with a <c>Create(ContentKit)</c>; <see cref="WaitsForGuide"/> says whether
/// play waits until the player closes the first-time guide.
/// </summary>
public sealed record GameEntry(
    string Id,
    string Title,
    string ScoreKey,
    string Tile,
    int RoundSeconds,
    float RedBag,
    Type Controller,
    string Scene,
    bool WaitsForGuide)
{
    /// <summary>The key of the game's title in the text table.</summary>
    public string TitleKey => "game." + Id;

    /// <summary>What is missing or wrong in this row, one line each; empty when it is complete.</summary>
    public IEnumerable<string> Problems()
    {
        if (string.IsNullOrWhiteSpace(Id)) yield return "no identifier";
        if (string.IsNullOrWhiteSpace(Title)) yield return $"{Id}: no title";
        if (string.IsNullOrWhiteSpace(ScoreKey)) yield return $"{Id}: no score key";
        if (string.IsNullOrWhiteSpace(Tile)) yield return $"{Id}: no tile picture";
        if (RoundSeconds <= 0) yield return $"{Id}: round length {RoundSeconds} s";
        if (!(RedBag > 0)) yield return $"{Id}: red-bag reward {RedBag}";
        if (Controller == null || !typeof(RoundFrame).IsAssignableFrom(Controller) || Controller.IsAbstract)
            yield return $"{Id}: controller {Controller?.Name ?? "none"} is not a round";
        if (string.IsNullOrWhiteSpace(Scene)) yield return $"{Id}: no scene builder";
    }
}

/// <summary>The games, in the order the games screen and the progress window show them.</summary>
public sealed class GameCatalogue
{
    /// <summary>The seven games of MindMint: the one list of them.</summary>
    public static GameCatalogue Default { get; } = new(
    [
        new(MiniGame_AttentionGame.Identifier, "Attention", MiniGame_AttentionGame.Key, "game_attention",
            65, 5f, typeof(MiniGame_AttentionGame), "AttentionGameScene", WaitsForGuide: false),
        new(MiniGame_MemoryGame.Identifier, "Memory Pairs", MiniGame_MemoryGame.Key, "game_memory",
            120, 55f, typeof(MiniGame_MemoryGame), "MemoryGameScene", WaitsForGuide: false),
        new(MiniGame_NumberGame.Identifier, "Number Order", MiniGame_NumberGame.Key, "game_number",
            60, 8f, typeof(MiniGame_NumberGame), "NumberGameScene", WaitsForGuide: false),
        new(MiniGame_LogicGame.Identifier, "Logic", MiniGame_LogicGame.Key, "game_logic",
            90, 70f, typeof(MiniGame_LogicGame), "LogicGameScene", WaitsForGuide: false),
        new(MiniGame_GradientMemoryGame.Identifier, "Colour Memory", MiniGame_GradientMemoryGame.Key, "game_gradient",
            120, 85f, typeof(MiniGame_GradientMemoryGame), "GradientMemoryGameScene", WaitsForGuide: true),
        new(MiniGme_ImageAttentionGame.Identifier, "Picture Hunt", MiniGme_ImageAttentionGame.Key, "game_image",
            120, 75f, typeof(MiniGme_ImageAttentionGame), "ImageAttentionGameScene", WaitsForGuide: true),
        new(MiniGme_RhythmGame.Identifier, "Rhythm", MiniGme_RhythmGame.Key, "game_rhythm",
            120, 70f, typeof(MiniGme_RhythmGame), "RhythmGameScene", WaitsForGuide: true),
    ]);

    private readonly GameEntry[] _rows;
    private readonly Dictionary<string, GameEntry> _byId;

    /// <summary>A catalogue of <paramref name="rows"/>; identifiers must be unique.</summary>
    public GameCatalogue(IEnumerable<GameEntry> rows)
    {
        _rows = rows.ToArray();
        _byId = new Dictionary<string, GameEntry>(StringComparer.Ordinal);
        foreach (var row in _rows)
            if (!_byId.TryAdd(row.Id, row)) throw new ArgumentException($"game '{row.Id}' is in the catalogue twice");
        Ids = _rows.Select(r => r.Id).ToArray();
    }

    public IReadOnlyList<GameEntry> Rows => _rows;

    /// <summary>The identifiers in order; one array for the catalogue's life.</summary>
    public string[] Ids { get; }

    public int Count => _rows.Length;

    public GameEntry this[string id] =>
        _byId.TryGetValue(id, out var row) ? row : throw new KeyNotFoundException($"no game '{id}' in the catalogue");

    public bool TryGet(string id, out GameEntry row) => _byId.TryGetValue(id, out row!);

    /// <summary>This catalogue with <paramref name="more"/> after its rows.</summary>
    public GameCatalogue With(params GameEntry[] more) => new(_rows.Concat(more));

    /// <summary>Every incomplete row's problems; empty when the catalogue is whole.</summary>
    public IReadOnlyList<string> Problems() => _rows.SelectMany(r => r.Problems()).ToList();
}
