using System.Globalization;
using System.Numerics;
using Ascent.Entities;
using Ascent.Frontend;
using Ascent.Movement;
using Ascent.Platform;
using Ascent.Platform.UI;

namespace Ascent.Screens;

/// <summary>
/// The panel of an animated fight: the hero and the monster side by side with their names, pictures and numbers,
/// an explosion on whichever side is hit and the hit points counting down.
/// </summary>
public sealed class UIBattle : Component
{
    public Image? avatar;
    public Text? nameText;
    public Text? atkText;
    public Text? defText;
    public Text? hpText;
    public Text? speedText;
    public Image? enemyAvatar;
    public Text? enemyNameText;
    public Text? enemyAtkText;
    public Text? enemyDefText;
    public Text? enemyHpText;
    public Text? enemySpeedText;
    public Image? boom;
    public Monster? monster;

    private SpriteRenderer? _monsterRenderer;

    protected internal override void Awake()
    {
        if (boom != null) boom.GameObject.SetActive(false);
    }

    public void SetData(Player player, Monster _monster)
    {
        // The plain attack, also when this fight doubles it: the view shows the hero's own numbers.
        Set(nameText, player.playerName);
        Set(atkText, N(player.ATK));
        Set(defText, N(player.DEF));
        Set(hpText, N(player.HP));
        Set(speedText, N(player.SPEED));
        monster = _monster;
        _monsterRenderer = _monster.GetComponent<SpriteRenderer>();
        FollowMonsterSprite();
        Set(enemyNameText, _monster.monsterName == "" ? _monster.Name : _monster.monsterName);
        Set(enemyAtkText, N(_monster.ATK));
        Set(enemyDefText, N(_monster.DEF));
        Set(enemyHpText, N(_monster.HP));
        Set(enemySpeedText, N(_monster.SPEED));
    }

    protected internal override void Update() => FollowMonsterSprite();

    /// <summary>The monster's picture follows its own idle animation while it exists.</summary>
    private void FollowMonsterSprite()
    {
        if (enemyAvatar == null || monster == null || !monster.Exists || _monsterRenderer == null) return;
        if (enemyAvatar.sprite != _monsterRenderer.sprite) enemyAvatar.sprite = _monsterRenderer.sprite;
    }

    public void PlayerBeAttacked(int damage, int hp) => Hit(avatar, hpText, hp);

    public void MonsterBeAttacked(int damage, int hp) => Hit(enemyAvatar, enemyHpText, hp);

    private void Hit(Image? picture, Text? hpLabel, int hp)
    {
        if (picture != null) ShowBoom(UiTree.CanvasRectOf(picture.GameObject).Center);
        Set(hpLabel, N(hp));
        var sound = SoundManager.Instance;
        sound?.PlaySound(sound.fight, 1);
    }

    /// <summary>Plays the explosion from its first frame at a canvas point; a new hit restarts it.</summary>
    public void ShowBoom(Vector2 pos)
    {
        if (boom == null) return;
        var go = boom.GameObject;
        go.SetActive(true);
        var parentRect = go.Parent != null ? UiTree.CanvasRectOf(go.Parent) : new RectF(0, 0, Engine.Screen.Width, Engine.Screen.Height);
        var rt = RectTransform.Of(go);
        // The explosion is anchored at its parent's centre.
        rt.anchoredPosition = pos - parentRect.Center;
        var anim = go.GetComponent<SimpleFrameAnimation>();
        if (anim == null || anim.sprites.Count == 0) return;
        anim.loop = false;
        anim.backward = false;
        anim.frameIndex = 0;
        anim.Play();
        anim.callback = () =>
        {
            if (!go.IsDestroyed) go.SetActive(false);
        };
    }

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static void Set(Text? label, string value)
    {
        if (label != null) label.text = value;
    }
}
