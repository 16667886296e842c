using Ascent.Frontend;
using Ascent.Movement;
using Ascent.Platform;
using Ascent.Screens;
using Ascent.Script;
using Ascent.World;

namespace Ascent.Entities;

/// <summary>What the entities of a floor share: story blocks, tips, confirms, sounds, grid upkeep and the hero.</summary>
internal static class EntityKit
{
    /// <summary>The base of an entity's story blocks: its story name, or its object name when that is "".</summary>
    public static string BlockBase(Component entity, string triggerEventName) =>
        string.IsNullOrEmpty(triggerEventName) ? entity.Name : triggerEventName;

    /// <summary>Starts a story block; false when the story has none of that name (or no story is running).</summary>
    public static bool Story(string block, Action? callback = null) =>
        DialogManager.HasInstance && DialogManager.Instance.Show(block, callback);

    public static void Tip(string text)
    {
        if (UIManager.HasInstance) UIManager.Instance!.ShowTips(text, 3);
    }

    /// <summary>A confirm box; without an interface nothing is asked and nothing happens.</summary>
    public static void Confirm(string text, Action ok)
    {
        if (UIManager.HasInstance) UIManager.Instance!.Confirm(text, ok);
    }

    public static void Sound(Func<SoundManager, string> clip)
    {
        var sound = SoundManager.Instance;
        sound?.PlaySound(clip(sound), 1);
    }

    public static void RefreshGrid()
    {
        if (MapManager.HasInstance) MapManager.Instance.tilemapManager?.Refresh();
    }

    /// <summary>The hero of the floor on screen.</summary>
    public static Player? Hero => MapManager.HasInstance ? MapManager.Instance.Player : null;

    /// <summary>
    /// Plays an object's frame animation once and then calls <paramref name="onEnd"/>; an object without frames
    /// (a plain test floor) skips straight to the end, so a door without pictures still opens.
    /// </summary>
    public static void PlayOnce(GameObject obj, bool backward, Action? onEnd)
    {
        var anim = obj.GetComponent<SimpleFrameAnimation>();
        if (anim == null || anim.sprites.Count == 0)
        {
            onEnd?.Invoke();
            return;
        }
        anim.PlayOnce(onEnd, backward);
    }
}
