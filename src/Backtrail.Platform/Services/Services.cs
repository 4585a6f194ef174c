namespace Backtrail.Platform;

/// <summary>
/// The outside services of the current world. The host sets them at start-up; each defaults to its offline
/// stand-in, so a game without network or configuration still runs.
/// </summary>
public static partial class Services
{
    sealed partial class Module
    {
        public ICloudAccount? Cloud;
    }

    static Module State => Engine.Current.Module<Module>();

    /// <summary>The cloud account client; <see cref="OfflineCloudAccount"/> until the host sets another.</summary>
    public static ICloudAccount Cloud
    {
        get => State.Cloud ??= new OfflineCloudAccount();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            State.Cloud = value;
        }
    }
}
