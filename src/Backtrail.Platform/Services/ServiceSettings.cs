using System.Text.Json;

namespace Backtrail.Platform;

/// <summary>
/// Keys and identifiers of the outside services. They come from "services.json" in the data folder and from
/// the environment (which wins), and otherwise keep the game's defaults. Values are never logged: errors name
/// the setting, never its content, and <see cref="ToString"/> only says whether a value is set.
/// </summary>
public sealed class ServiceSettings
{
    public const string FileName = "services.json";

    /// <summary>The game's application key with the ad network.</summary>
    public const string DefaultAdAppKey = "7e0c4d2bf";

    public const string AdAppKeyVariable = "BACKTRAIL_AD_APP_KEY";
    public const string CloudTitleIdVariable = "BACKTRAIL_CLOUD_TITLE_ID";
    public const string AdsPlaceholderVariable = "BACKTRAIL_ADS_PLACEHOLDER";

    const int MaxValueLength = 128;

    /// <summary>Handed to the ad service when it starts.</summary>
    public string AdAppKey { get; init; } = DefaultAdAppKey;

    /// <summary>The game's title on the cloud account service; empty leaves the client's own setting alone.</summary>
    public string CloudTitleId { get; init; } = "";

    /// <summary>Developer switch: the offline ad service shows a placeholder panel instead of having no ads.</summary>
    public bool AdsPlaceholder { get; init; }

    public override string ToString() =>
        "ServiceSettings { AdAppKey = " + (AdAppKey.Length > 0 ? "(set)" : "(empty)") +
        ", CloudTitleId = " + (CloudTitleId.Length > 0 ? "(set)" : "(empty)") +
        ", AdsPlaceholder = " + (AdsPlaceholder ? "true" : "false") + " }";

    /// <summary>
    /// Reads "services.json" in <paramref name="folder"/> (none: no file) and then the environment
    /// (<paramref name="environment"/> looks a variable up; none: the process environment). A missing file
    /// gives the defaults; a broken file or value is reported in the log and that value keeps its default.
    /// </summary>
    public static ServiceSettings Load(string? folder, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string adKey = DefaultAdAppKey, titleId = "";
        bool placeholder = false;

        if (folder != null)
        {
            string path = Path.Combine(folder, FileName);
            string? text = null;
            try
            {
                if (File.Exists(path)) text = File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("Service settings could not be read (" + e.GetType().Name + "); defaults are used");
            }
            if (text != null) ReadFile(text, ref adKey, ref titleId, ref placeholder);
        }

        if (environment(AdAppKeyVariable) is { Length: > 0 } envKey)
        {
            if (ValidAppKey(envKey)) adKey = envKey;
            else Log.Error("Service settings: " + AdAppKeyVariable + " is not a valid key; it is ignored");
        }
        if (environment(CloudTitleIdVariable) is { Length: > 0 } envTitle)
        {
            if (ValidTitleId(envTitle)) titleId = envTitle;
            else Log.Error("Service settings: " + CloudTitleIdVariable + " is not a valid title id; it is ignored");
        }
        if (environment(AdsPlaceholderVariable) is { Length: > 0 } envPlaceholder)
        {
            if (TryParseSwitch(envPlaceholder, out bool on)) placeholder = on;
            else Log.Error("Service settings: " + AdsPlaceholderVariable + " must be 1, 0, true or false; it is ignored");
        }

        return new ServiceSettings { AdAppKey = adKey, CloudTitleId = titleId, AdsPlaceholder = placeholder };
    }

    static void ReadFile(string text, ref string adKey, ref string titleId, ref bool placeholder)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException)
        {
            Log.Error("Service settings: " + FileName + " is not valid JSON; defaults are used");
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error("Service settings: " + FileName + " does not hold an object; defaults are used");
                return;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Name)
                {
                    case nameof(AdAppKey):
                        if (p.Value.ValueKind == JsonValueKind.String && ValidAppKey(p.Value.GetString()!)) adKey = p.Value.GetString()!;
                        else Log.Error("Service settings: " + nameof(AdAppKey) + " is not a valid key; the default is used");
                        break;
                    case nameof(CloudTitleId):
                        if (p.Value.ValueKind == JsonValueKind.String && ValidTitleId(p.Value.GetString()!)) titleId = p.Value.GetString()!;
                        else Log.Error("Service settings: " + nameof(CloudTitleId) + " is not a valid title id; the default is used");
                        break;
                    case nameof(AdsPlaceholder):
                        if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) placeholder = p.Value.GetBoolean();
                        else Log.Error("Service settings: " + nameof(AdsPlaceholder) + " must be true or false; the default is used");
                        break;
                    default:
                        Log.Warning("Service settings: unknown setting \"" + p.Name + "\" is ignored");
                        break;
                }
            }
        }
    }

    /// <summary>Letters and digits only: the key goes into requests as it is.</summary>
    static bool ValidAppKey(string s) => s.Length is > 0 and <= MaxValueLength && s.All(char.IsAsciiLetterOrDigit);

    static bool ValidTitleId(string s) => s.Length is > 0 and <= MaxValueLength && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.');

    static bool TryParseSwitch(string s, out bool on)
    {
        switch (s.Trim().ToLowerInvariant())
        {
            case "1": case "true": case "yes": case "on": on = true; return true;
            case "0": case "false": case "no": case "off": on = false; return true;
            default: on = false; return false;
        }
    }
}
