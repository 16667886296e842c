using Ascent.Platform;

namespace Ascent.Core;

/// <summary>What a click on a generated list button hands over: its place in the list and the button itself.</summary>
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
