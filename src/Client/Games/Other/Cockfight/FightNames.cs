/*
 * Collects the strings by which the fight's code finds its templates, sounds and animator
 * parameters. The compiler can't check them against the content, so a value changed here must be
 * changed there too.
 */
namespace Game.SB;

/// <summary>The names the fight shares with its content and scripts: templates, clips, sprites and animator parameters.</summary>
public static class FightNames
{
    /// <summary>The fighter template of an id.</summary>
    public static string CockTemplate(int cockId) => $"Games/Cockfight/Cock_{cockId.ToString(System.Globalization.CultureInfo.InvariantCulture)}.template";

    public const string HpBarTemplate = "Games/Cockfight/CockHpBar.template";
    public const string ViewTemplate = "Games/Cockfight/CockfightView.template";
    public const string RunEffect = "Games/Cockfight/Effects/RunDust.template";
    public const string HitEffect = "Games/Cockfight/Effects/HitSpark.template";
    /// <summary>
    /// Replaces HitEffect on the blow that ends an exchange, whether by knockout or as the round's
    /// last hit.
    /// </summary>
    public const string RoundEndHitEffect = "Games/Cockfight/Effects/HeavyHit.template";
    public const string FallEffect = "Games/Cockfight/Effects/FallDust.template";

    public const string RoamClip1 = "Games/Cockfight/Sounds/roam_1.wav";
    public const string RoamClip2 = "Games/Cockfight/Sounds/roam_2.wav";
    public const string HitClip1 = "Games/Cockfight/Sounds/hit_1.wav";
    public const string HitClip2 = "Games/Cockfight/Sounds/hit_2.wav";
    /// <summary>
    /// Played with every blow, on top of one of the two clips above.
    /// </summary>
    public const string HitClipHeavy = "Games/Cockfight/Sounds/hit_heavy.wav";
    public const string FallClip = "Games/Cockfight/Sounds/fall.wav";

    /// <summary>The bar's frame sprite is this prefix followed by the fighter's index + 1.</summary>
    public const string BarSpritePrefix = "cockbar_";

    public const string SoundPlayerName = "FightSound";

    /// <summary>
    /// Names an animator state to play directly, while IdleFlag, with the same text, names a bool
    /// parameter; changing one doesn't require changing the other.
    /// </summary>
    public const string IdleState = "idle";
    public const string IdleFlag = "idle";
    public const string InjuredFlag = "injured";
    public const string DirectionValue = "direction";
    /// <summary>
    /// An integer parameter: 0 standing, 1 walking, 2 running.
    /// </summary>
    public const string GaitValue = "gait";
    public const string JumpTrigger = "jump";
    public const string AttackTrigger = "attack";
    public const string HitFallTrigger = "hitFall";
    public const string LandTrigger = "land";
    public const string DeathTrigger = "death";
}
