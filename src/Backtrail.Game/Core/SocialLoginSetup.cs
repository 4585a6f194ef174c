using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>Starts the social-network login on its first frame and reports an app activation once it runs.</summary>
public sealed class SocialLoginSetup : Component
{
    protected override void Start()
    {
        var social = Services.Social;
        social.Init(() =>
        {
            if (social.IsInitialized)
            {
                Log.Info("Social network login initialised");
                social.ActivateApp();
            }
            else
            {
                Log.Error("Failed to initialise the social network login");
            }
        });
    }
}
