using Ascent.Platform;

namespace Ascent.Screens;

/// <summary>What a click on a generated list button tells its screen: the button's place in its list and the button.</summary>
public sealed class DelegateParamsInfo
{
    public int index;
    public GameObject? obj;

    public DelegateParamsInfo()
    {
    }

    public DelegateParamsInfo(int index, GameObject? obj)
    {
        this.index = index;
        this.obj = obj;
    }
}
