using System.Numerics;
using Ascent.Core;
using Ascent.Platform;
using Ascent.Platform.UI;
using Ascent.World;

namespace Ascent.Screens;

/// <summary>
/// The floor fly screen: one button per floor from <see cref="min"/> to the top, those above the highest floor
/// reached greyed out. The first tap on a floor shows it as it is now in the preview; a second tap flies there,
/// onto its stairs. It holds the hero and hides the pad for its whole life.
/// </summary>
public sealed class UIFly : Component
{
    public ScrollRect? scrollView;
    public Button? firstButton;
    public Image? bg;
    public Image? mask;
    public Image? snapshot;
    /// <summary>The caption over the preview.</summary>
    public Text? title;
    /// <summary>The template the other floor buttons are made from (the first button is one of them).</summary>
    public string buttonTemplate = "Prefabs/UI/Fly/FloorButton";
    public int columns = 5;
    public Vector2 cellSize = new(172, 100);
    public float spacing = 14;

    public List<Button> buttons = new();
    public List<int> datas = new();
    public int min = 1;
    public int selectedNum = -999;

    private bool _locked;
    private Button? _chosen;

    /// <summary>The stone grey of a floor not reached yet.</summary>
    private static readonly Color NotReached = new(0.45f, 0.45f, 0.5f, 1f);

    protected internal override void Start()
    {
        // The floor on screen goes into the record first, so its preview shows it as it is now.
        if (Persistence.SaveLoad.HasInstance && MapManager.HasInstance && MapManager.Instance.curMap is { } map)
            Persistence.SaveLoad.Instance.SaveFloor(MapManager.Instance.curFloorNum, map);
        BuildList();
        if (GameManager.HasInstance)
        {
            GameManager.Instance.SetPlayerCanMove(false);
            _locked = true;
        }
        if (UIManager.HasInstance) UIManager.Instance!.ShowController(false);
    }

    private void BuildList()
    {
        var content = scrollView?.content?.GameObject;
        if (content == null || firstButton == null) return;
        buttons.Clear();
        datas.Clear();
        buttons.Add(firstButton);
        for (int i = min + 1; i <= GameDefine.MaxFloorNum; i++)
        {
            var copy = Engine.Instantiate(buttonTemplate, content)?.GetComponent<Button>();
            if (copy == null) break;
            buttons.Add(copy);
        }
        int rows = (buttons.Count + columns - 1) / columns;
        RectTransform.Of(content).sizeDelta = new Vector2(0, rows * (cellSize.Y + spacing) + spacing);
        int maxFloor = MapManager.HasInstance ? MapManager.Instance.maxFloorNum : 0;
        int current = MapManager.HasInstance ? MapManager.Instance.curFloorNum : -1;
        Button? currentButton = null;
        for (int i = min; i < min + buttons.Count; i++)
        {
            int index = i - min;
            var button = buttons[index];
            var go = button.GameObject;
            go.Name = "Floor_" + i;
            Place(go, index);
            var label = go.Find("Text")?.GetComponent<Text>();
            if (label != null) label.text = i.ToString();
            datas.Add(i);
            if (i > maxFloor)
            {
                button.interactable = false;
                if (label != null) label.color = NotReached;
                continue;
            }
            button.onClick.AddListener(() => OnItemClick(new DelegateParamsInfo(index, go)));
            if (i == current) currentButton = button;
        }
        if (currentButton != null)
        {
            currentButton.onClick.Invoke();
            scrollView!.ScrollIntoView(currentButton.GameObject);
            currentButton.Select();
        }
        else
        {
            // On the basement no floor is chosen; the keys and the pad start on the first one reached.
            foreach (var b in buttons)
            {
                if (!b.interactable) continue;
                b.Select();
                break;
            }
        }
    }

    private void Place(GameObject go, int index)
    {
        var rt = RectTransform.Of(go);
        rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
        rt.pivot = new Vector2(0, 1);
        rt.sizeDelta = cellSize;
        int col = index % columns, row = index / columns;
        go.LocalPosition = new Vector2(spacing + col * (cellSize.X + spacing), -(spacing + row * (cellSize.Y + spacing)));
    }

    public void OnItemClick(DelegateParamsInfo info)
    {
        if (!Exists || info.index < 0 || info.index >= datas.Count) return;
        int floor = datas[info.index];
        if (floor == GameDefine.MaxFloorNum)
        {
            UIManager.Tip("岚阙顶层不可飞行");
            return;
        }
        if (floor == 44)
        {
            UIManager.Tip("异空间，不可飞行");
            return;
        }
        if (floor != selectedNum)
        {
            Highlight(info.obj?.GetComponent<Button>());
            selectedNum = floor;
            ShowPreview(floor);
            return;
        }
        if (MapManager.HasInstance) MapManager.Instance.FlyTo(floor, GridCoord.Invalid);
        Rules.BagManager.PlayFlySound();
        Close();
    }

    private void Highlight(Button? button)
    {
        _chosen?.GameObject.Find("Chosen")?.SetActive(false);
        _chosen = button;
        button?.GameObject.Find("Chosen")?.SetActive(true);
    }

    /// <summary>The floor as it is now, far from the board, seen through the preview's own camera.</summary>
    private void ShowPreview(int floor)
    {
        if (title != null) title.text = UIMain.FloorLabel(floor);
        if (!MapManager.HasInstance) return;
        var map = MapManager.Instance;
        map.LoadMapSnapshot(floor);
        var view = snapshot?.GetComponent<WorldView>();
        if (view == null || map.snapshotMap == null) return;
        // The board spans cells 0..10 around the floor object's origin: centre (0.5, −1.5), 11 cells square.
        view.Show(map.snapshotMap, map.snapshotMap.Position + new Vector2(0.5f, -1.5f), GameDefine.MaxY / 2f);
    }

    public void Close()
    {
        if (Exists) Engine.Destroy(GameObject);
    }

    protected internal override void Update()
    {
        var input = Engine.Input;
        if (input.CancelReleased) Close();
    }

    protected internal override void OnDestroy()
    {
        if (_locked && GameManager.HasInstance) GameManager.Instance.SetPlayerCanMove(true);
        _locked = false;
        if (MapManager.HasInstance) MapManager.Instance.CloseMapSnapshot();
        if (UIManager.HasInstance) UIManager.Instance!.ShowController(true);
    }
}
