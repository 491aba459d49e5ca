namespace MindMint.Services.Ads;

/// <summary>Who the ad is for, as the request tells the network.</summary>
public enum AdAudienceGender { Unknown, Male, Female }

/// <summary>The options one ad request carries to the network.</summary>
public sealed record AdRequest(
    IReadOnlyList<string> TestDevices,
    IReadOnlyList<string> Keywords,
    AdAudienceGender Gender,
    DateTime? Birthday,
    bool? ChildDirected,
    IReadOnlyDictionary<string, string> Extras);

/// <summary>Builds an <see cref="AdRequest"/> option by option.</summary>
public sealed class AdRequestBuilder
{
    private readonly List<string> _devices = new();
    private readonly List<string> _keywords = new();
    private readonly Dictionary<string, string> _extras = new(StringComparer.Ordinal);
    private AdAudienceGender _gender;
    private DateTime? _birthday;
    private bool? _childDirected;

    /// <summary>The id the network uses for its emulator test device.</summary>
    public const string EmulatorDevice = "SIMULATOR";

    public AdRequestBuilder TestDevice(string id) { _devices.Add(id); return this; }
    public AdRequestBuilder Keyword(string word) { _keywords.Add(word); return this; }
    public AdRequestBuilder Gender(AdAudienceGender gender) { _gender = gender; return this; }
    public AdRequestBuilder Birthday(DateTime day) { _birthday = day; return this; }
    public AdRequestBuilder ChildDirected(bool yes) { _childDirected = yes; return this; }
    public AdRequestBuilder Extra(string key, string value) { _extras[key] = value; return this; }

    public AdRequest Build() => new(_devices.ToArray(), _keywords.ToArray(), _gender, _birthday, _childDirected,
        new Dictionary<string, string>(_extras, StringComparer.Ordinal));
}
