using System.Globalization;
using Tarnwick.Engine;

namespace Tarnwick.Game;

/// <summary>
/// Bus selection: a live preview of one bus at a time with its name, price and performance bars;
/// browse with previous and next, buy with coins, confirm an owned bus with play.
/// </summary>
/// <remarks>
/// A record from an older build may list fewer buses in <c>PlayerObjectBought</c> than the game ships.
/// Every shipped bus is still shown, a bus past the end of the list counts as not owned, and buying it
/// lengthens the list to cover it. Without any bus data the list's own length is the bus count.
/// </remarks>
public sealed class PlayerObjSelectionListner : Component
{
    public Text? goldTxt;
    public int curIndex;
    public int IndicatorCall;
    public SceneObject? environmentObj;
    public Transform? objSpawnPoint;
    public Transform? rotateObj;
    public Animator? CameraController;
    public SceneObject? spawnedObj;
    PlayerObjData? spawnedPlayerData;
    public SceneObject? playBtn;
    public SceneObject? unlockBtn;
    public float RotationSpeed;
    public Text? nameTxt;
    public Text? priceCostTxt;
    public SceneObject? priceObj;
    public Image?[] specs = [];

    public const string NotEnoughMoney = "Sorry! You don't have enough money.";
    public const string Unlocked = "Congratulations! Vehicle Unlocked.";

    public static string BusPath(int i) => Constants.PrefabFolderPath + Constants.PlayerFolderPath + i.ToString(CultureInfo.InvariantCulture);
    public static string DataPath(int i) => Constants.PrefabFolderPath + Constants.PlayerScriptablesFolderPath + i.ToString(CultureInfo.InvariantCulture);

    public PlayerObjData? SpawnedPlayerData => spawnedPlayerData;

    /// <summary>How many buses there are to browse.</summary>
    public int BusCount
    {
        get
        {
            int shipped = 0;
            while (Runtime.Resources.Exists(DataPath(shipped))) shipped++;
            return shipped > 0 ? shipped : MenuCommon.Prefs?.PlayerObjectBought?.Length ?? 0;
        }
    }

    public static bool IsOwned(Prefs p, int i) => p.PlayerObjectBought is { } b && i >= 0 && i < b.Length && b[i];

    protected override void OnEnable()
    {
        environmentObj?.SetActive(true);
        MenuCommon.MenuCall(1);
        UpdateTxt();
        if (MenuCommon.Prefs is not { } prefs) return;
        int n = BusCount;
        curIndex = prefs.LastSelectedPlayerObj;
        if (n > 0 && (curIndex < 0 || curIndex >= n))
        {
            Log.Warn($"selected bus {curIndex} does not exist; showing bus 0");
            curIndex = 0;
        }
        SpawnObject(curIndex);
    }

    protected override void OnDisable() => environmentObj?.SetActive(false);

    protected override void OnUpdate()
    {
        if (MenuCommon.BackPressed(Runtime)) OnPress_Back();
    }

    public void UpdateTxt() => MenuCommon.ShowCoins(goldTxt);

    public void OnPress_Prev()
    {
        int n = BusCount;
        if (n == 0) { Log.Warn("no buses to browse"); return; }
        if (curIndex - 1 < 0) curIndex = n;
        MenuCommon.Play(s => s.Select);
        curIndex--;
        SpawnObject(curIndex);
    }

    public void OnPress_Next()
    {
        int n = BusCount;
        if (n == 0) { Log.Warn("no buses to browse"); return; }
        if (curIndex + 1 >= n) curIndex = -1;
        MenuCommon.Play(s => s.Select);
        curIndex++;
        SpawnObject(curIndex);
    }

    public void OnPress_Unlock()
    {
        MenuCommon.Play(s => s.buttonPressYes);
        if (MenuCommon.Prefs is not { } prefs) return;
        if (IsOwned(prefs, curIndex))
        {
            UpdateUI();
            return;
        }
        if (spawnedPlayerData == null || curIndex < 0)
        {
            Log.Warn($"bus {curIndex} has no settings to sell it by");
            return;
        }
        int price = spawnedPlayerData.price;
        if (prefs.GoldCoins < price)
        {
            Toolbox.GameManager.InstantiatePopup_Message(NotEnoughMoney);
            UpdateUI();
            UpdateTxt();
            return;
        }
        prefs.GoldCoins -= price;
        MarkOwned(prefs, curIndex);
        Toolbox.DB.Save_Binary_Prefs();   // paid for: a crash must not leave the coins spent and the bus unowned, or the reverse
        Toolbox.GameManager.InstantiatePopup_Message(Unlocked);
        UpdateUI();
        UpdateTxt();
    }

    public void OnPress_Play()
    {
        MenuCommon.Play(s => s.buttonPressYes);
        if (MenuCommon.Prefs is { } prefs && IsOwned(prefs, curIndex)) prefs.LastSelectedPlayerObj = curIndex;
        Toolbox.MenuHandler.Show_NextUI();
    }

    public void OnPress_Shop()
    {
        MenuCommon.Play(s => s.Select);
        Toolbox.GameManager.Instantiate_Shop();
    }

    public void OnPress_Back()
    {
        MenuCommon.Play(s => s.back);
        Toolbox.MenuHandler.Show_PrevUI();
    }

    static void MarkOwned(Prefs prefs, int i)
    {
        var bought = prefs.PlayerObjectBought ?? [];
        if (i >= bought.Length)
        {
            Array.Resize(ref bought, i + 1);
            prefs.PlayerObjectBought = bought;
        }
        bought[i] = true;
    }

    void SpawnObject(int i)
    {
        var path = BusPath(i);
        if (spawnedObj.IsAlive()) Destroy(spawnedObj);
        spawnedObj = null;
        var bus = Resources.Load<Template>(path);
        if (bus == null) Log.Warn($"no bus to preview at {path}");
        else if (objSpawnPoint != null)
        {
            spawnedObj = bus.Instantiate(objSpawnPoint.Position, objSpawnPoint.Rotation, objSpawnPoint);
            // On show, not on the road: it must turn with the turntable, not fall or roll off it.
            foreach (var body in spawnedObj.GetComponentsInChildren<RigidBody>(true)) body.IsKinematic = true;
        }
        spawnedPlayerData = Resources.Load<PlayerObjData>(DataPath(i));
        UpdateUI();
    }

    void UpdateUI()
    {
        bool owned = MenuCommon.Prefs is { } p && IsOwned(p, curIndex);
        unlockBtn?.SetActive(!owned);
        priceObj?.SetActive(!owned);
        playBtn?.SetActive(owned);
        var data = spawnedPlayerData;
        if (nameTxt != null) nameTxt.Value = data?.name ?? "";
        if (priceCostTxt != null) priceCostTxt.Value = (data?.price ?? 0).ToString(CultureInfo.InvariantCulture);
        for (int k = 0; k < specs.Length; k++)
        {
            // A bar the asset has no value for stays empty.
            var values = data?.specs;
            if (specs[k] is { } bar) bar.FillAmount = values != null && k < values.Length ? values[k] : 0f;
        }
    }
}
