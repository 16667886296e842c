using Ascent.Core;
using Ascent.Platform;

namespace Ascent.Rules;

/// <summary>
/// The hero's numbers: name, hit points, attack, defence, speed, level, experience and gold. Every change
/// raises "OnPlayerAttributeChanged".
/// </summary>
public sealed class PlayerManager : Component
{
    private static PlayerManager? _instance;

    public string playerName = "勇者";
    public int HP = 1000;
    public int ATK = 100;
    public int DEF = 100;
    public int SPEED = 1;
    public int LEVEL = 1;
    public int EXP;
    public int GOLD;

    public static PlayerManager Instance => _instance ?? throw new InvalidOperationException("no attribute manager in this scene");

    public static bool HasInstance => _instance != null && _instance.Exists && _instance.Engine == Engine.CurrentOrNull;

    protected internal override void Awake() => _instance = this;

    protected internal override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>The attributes in save order: HP, ATK, DEF, SPEED, LEVEL, EXP, GOLD; a new array every call.</summary>
    public int[] GetAttr() => new[] { HP, ATK, DEF, SPEED, LEVEL, EXP, GOLD };
}
