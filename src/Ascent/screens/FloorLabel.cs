using Ascent.Core;
using Ascent.Platform;
using Ascent.Platform.UI;
using Ascent.World;

namespace Ascent.Screens;

/// <summary>The floor's name in the status band: "地下室" for the basement, "第 n 层" for the others.</summary>
public sealed class FloorLabel : Component
{
    public Text? label;

    protected internal override void Awake()
    {
        EventManager.Instance.AddEventListener("OnFloorChanged", OnFloorChanged);
        OnFloorChanged();
    }

    protected internal override void OnDestroy() => EventManager.Instance.RemoveEventListener("OnFloorChanged", OnFloorChanged);

    public void OnFloorChanged()
    {
        if (!Exists || label == null || !MapManager.HasInstance) return;
        int n = MapManager.Instance.curFloorNum;
        label.text = n == 0 ? "地下室" : "第" + n + "层";
    }
}
