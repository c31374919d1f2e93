/*
 * Keeps one spelling of the texts and numbers that code, content and stored data must agree on.
 * Nothing here checks a value against content, so a mismatch shows up only at the lookup: an
 * unknown pool key makes LPoolManager.Release throw, while an unmatched object name makes
 * SearchUtils.LFirstOrDefault return null. The values are static readonly fields, not constants,
 * so they cannot serve as case labels, attribute arguments or default parameter values.
 */
namespace MergeMarch.Game;

/// <summary>
/// Fixed names shared with content and storage: storage keys and key prefixes, tags, pool keys, child-object
/// names, sound names, animation parameters, layer numbers and the asset-pack name of the upgrade table.
/// Look-alike entries are kept apart on purpose: only <see cref="upgrade"/> is read of the two "upgrade" texts.
/// </summary>
public static class NameCode
{
    public static readonly string Scene_Excessive = "ExcessiveScene";
    /// <summary>
    /// A pool key must equal the name of the pool's template object, case included, because
    /// LPoolManager files each pool under that name; "coin", the text of SoundCoin, would not find
    /// this one.
    /// </summary>
    public static readonly string PoolCoin = "Coin";
    public static readonly string PoolUICoin = "UICoin";
    public static readonly string PoolUIMoney = "UIMoney";
    public static readonly string PoolMoney = "Money";
    public static readonly string PoolUIFallMoney = "UIFallMoney";
    public static readonly string Tool = "Tool";
    public static readonly string Gift = "Gift";
    public static readonly string Blackhead = "Blackhead";
    public static readonly string GiftExplosionPink = "GiftExplosionPink";
    public static readonly string WorldCanvas = "WorldCanvas";
    public static readonly string AcneExplosion = "AcneExplosion";
    public static readonly string ObjKXJoystick = "KXJoystick";
    public static readonly string UpgradePanelCloseBtn = "UpgradePanelCloseBtn";
    /// <summary>
    /// SearchUtils compares whole names ordinally, so a search for "Btn" does not match an object
    /// named "SettingBtn".
    /// </summary>
    public static readonly string ObjBtn = "Btn";
    public static readonly string ObjFillImg = "FillImg";
    public static readonly string ObjNeedMoney = "NeedMoney";
    public static readonly string ObjMAX = "MAX";
    public static readonly string PIsEnable = "IsEnable";
    public static readonly string PCost = "Cost";
    public static readonly string PStep = "Step";
    public static readonly string PProcess = "Process";
    public static readonly string PUnlock = "Unlock";
    /// <summary>
    /// Ends with the text of PUnlock but does not start with it, so a prefix test tells the two
    /// apart and a suffix or substring test does not.
    /// </summary>
    public static readonly string PSonUnlock = "SonUnlock";
    public static readonly string Player = "Player";
    public static readonly string Enemy = "Enemy";
    public static readonly string Door = "Door";
    public static readonly string DoorGrass = "DoorGrass";
    public static readonly string Chest = "Chest";
    /// <summary>
    /// Layers are stored as indices, the form SearchUtils.ChangeLayer assigns; a mask needs a
    /// shift, so layer 0 becomes 1 &lt;&lt; 0 = 1, not 0.
    /// </summary>
    public static readonly int LayerDefault = 0;
    public static readonly int LayerTransparentFX = 1;
    public static readonly int LayerIgnoreRaycast = 2;
    public static readonly int LayerGround = 3;
    public static readonly int LayerWater = 4;
    public static readonly int LayerUI = 5;
    /// <summary>
    /// As a mask this is 1 &lt;&lt; 6 = 64; combined with Grid's 128 it gives 192.
    /// </summary>
    public static readonly int ToolLayer = 6;
    /// <summary>Layer of the board cells; ray casts use the mask 1 &lt;&lt; 7.</summary>
    public static readonly int Grid = 7;
    public static readonly string LevelNum = "LevelNum";
    public static readonly string PreCameraTarget = "CameraTarget";
    /// <summary>
    /// Begins with the text of PProcess, so that text with "ID" appended yields this same key.
    /// </summary>
    public static readonly string PreProcessID = "ProcessID";
    public static readonly string PreBeginnerGuidance = "BeginnerGuidance";
    public static readonly string PreData = "Data";
    public static readonly string PreSound = "sound";
    public static readonly string PreVibrator = "vibrator";
    public static readonly string TotalMoney = "TotalMoney";
    public static readonly string PlayerSpeedLevel = "PlayerSpeedLevel";
    public static readonly string PlayerCapacityLevel = "PlayerCapacityLevel";
    public static readonly string PlayerIncomeLevel = "PlayerIncomeLevel";
    public static readonly string ToolGrid = "ToolGrid";
    public static readonly string MaxAceneToolLevel = "MaxAceneToolLevel";
    public static readonly string MaxFurToolLevel = "MaxFurToolLevel";
    public static readonly string SoundCoin = "coin";
    public static readonly string SoundEngine = "engine";
    public static readonly string SoundPickup = "pickup";
    public static readonly string SoundRecycle = "recycle";
    public static readonly string SoundSmash = "smash";
    public static readonly string SoundUpgrade = "upgrade";
    public static readonly string SoundGlassbreak = "glassbreak";
    public static readonly string SoundGetItem = "GetItem";
    public static readonly string Onhit = "Onhit";
    public static readonly string upgrade = "upgrade";
    public static readonly string UISettingBtn = "SettingBtn";
    public static readonly string UISound = "S-On-OFF";
    public static readonly string UIVibrator = "V-On-OFF";
    /// <summary>
    /// Same text as PProcess but a separate field: changing one leaves the other as it is.
    /// </summary>
    public static readonly string UIProcess = "Process";
    public static readonly string Ani_Idle = "Idle";
    public static readonly string Ani_Run = "Run";
    public static readonly string AB_PlayerData = "_data/playerdata.asset";
}
