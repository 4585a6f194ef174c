namespace Backtrail.Platform;

public static partial class Services
{
    sealed partial class Module
    {
        public ServiceSettings? Settings;
        public IAdService? Ads;
        public ISocialLogin? Social;
        public IAnalytics? Analytics;
        public IServicesStartup? Startup;
        public string? DeviceId;
    }

    /// <summary>Keys and identifiers of the services; read from the data folder and the environment on first use
    /// unless the host sets them.</summary>
    public static ServiceSettings Settings
    {
        get => State.Settings ??= ServiceSettings.Load(DataFolder.Path);
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            State.Settings = value;
        }
    }

    /// <summary>The ad network; <see cref="OfflineAdService"/> (with placeholders when the settings switch them on) until the host sets another.</summary>
    public static IAdService Ads
    {
        get => State.Ads ??= new OfflineAdService { Placeholder = Settings.AdsPlaceholder };
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            State.Ads = value;
        }
    }

    /// <summary>The social-network login; <see cref="OfflineSocialLogin"/> until the host sets another.</summary>
    public static ISocialLogin Social
    {
        get => State.Social ??= new OfflineSocialLogin();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            State.Social = value;
        }
    }

    /// <summary>Analytics; <see cref="LocalAnalytics"/> writing "analytics.log" in the data folder until the host sets another.</summary>
    public static IAnalytics Analytics
    {
        get => State.Analytics ??= new LocalAnalytics(Path.Combine(DataFolder.Path, LocalAnalytics.DefaultFileName));
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            State.Analytics = value;
        }
    }

    /// <summary>The services platform's start-up; <see cref="LocalServicesStartup"/> until the host sets another.</summary>
    public static IServicesStartup Startup
    {
        get => State.Startup ??= new LocalServicesStartup();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            State.Startup = value;
        }
    }

    internal static string? DeviceIdOverride
    {
        get => State.DeviceId;
        set => State.DeviceId = value;
    }
}
