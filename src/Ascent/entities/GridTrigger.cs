using Ascent.Core;
using Ascent.Platform;

namespace Ascent.Entities;

/// <summary>
/// An invisible cell that starts the story block named as its object whenever a step of the hero ends on it.
/// Hiding it does not silence it; removing it does.
/// </summary>
public sealed class GridTrigger : Component
{
    protected internal override void Awake() => EventManager.Instance.AddEventListener("OnStepEnd", OnStepEnd);

    protected internal override void Start() => Utils.ChangeSprite(GameObject, null);

    protected internal override void OnDestroy() => EventManager.Instance.RemoveEventListener("OnStepEnd", OnStepEnd);

    public void OnStepEnd()
    {
        if (!Exists) return;
        var hero = EntityKit.Hero;
        if (hero == null) return;
        var here = GameObject.Position;
        if (hero.pos.X != here.X || hero.pos.Y != here.Y) return;
        EntityKit.Story(Name);
    }
}
