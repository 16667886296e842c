namespace Ascent.Platform.Login;

/// <summary>Which social platform is meant; the desktop service knows one.</summary>
public enum SocialPlatform
{
    QQ = 24,
}
