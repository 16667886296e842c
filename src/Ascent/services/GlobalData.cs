using Ascent.Core;

namespace Ascent.Services;

/// <summary>Login and remote-switch state that lives for the whole run of the application.</summary>
public sealed class GlobalData : MonoSingletonTemplate<GlobalData>
{
    public string openid = "";
    public string platform = "";
    public string platform_openid = "";
    public string platform_unionid = "";
    public string loginName = "";
    public string loginIcon = "";
}
