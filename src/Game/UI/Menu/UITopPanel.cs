using System.Collections;
using System.Globalization;
using System.Numerics;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Engine.Tweening;
using Quorvel.Engine.UI;
using Quorvel.Profile;
using Quorvel.Services;

namespace Quorvel.UI;

/// <summary>
/// The coin bar above the menu pages. It counts coin changes up or down, and rains coins into its icon when
/// they rise. The UI manager's coin-bar rule switches it and tells it which panel asked last.
/// </summary>
public sealed class UITopPanel : Behaviour, ITopBar
{
    public const int FlyingCoinCount = 20;
    public const float CountSeconds = 0.5f;
    public const float BurstSeconds = 1.2f;

    /// <summary>One flying coin (an inactive template).</summary>
    public GameObject? coinPre;
    /// <summary>Where flying coins land.</summary>
    public Transform? targetPos;

    public string lastWin { get; set; } = "";
    [NonSerialized] public List<GameObject> coinList = new();
    [NonSerialized] public UserInfo? userInfo;
    [NonSerialized] public GUIControl? uiShop;

    [NonSerialized] private Text? _coinNum;
    [NonSerialized] private Button? _btnAddCoin;
    [NonSerialized] private GameObject? _explosion;
    [NonSerialized] private bool _looked;
    [NonSerialized] private Tween? _count;
    [NonSerialized] private int _shown;

    /// <summary>The number the bar shows now (the count's current value while it runs).</summary>
    public int shownCoins => _shown;

    private void LookUp()
    {
        if (_looked) return;
        _looked = true;
        _coinNum = MenuUi.Find<Text>(this, "RightTopBar/CoinNum");
        _btnAddCoin = MenuUi.Find<Button>(this, "RightTopBar/BtnAddCoin");
        _explosion = MenuUi.FindObject(this, "RightTopBar/CoinIcon/ExplosionCoin");
        _explosion?.SetActive(false);
        MenuUi.Bind(_btnAddCoin, OpenShop);
    }

    protected override void OnEnable()
    {
        LookUp();
        userInfo = UserDataManager.Instance.m_userInfo;
        ShowNumber(userInfo?.coinNum ?? 0);
        EventBus.Instance.Subscribe<CoinsChangedEvent>(OnUpdateGold);
    }

    protected override void OnDisable()
    {
        EventBus.UnsubscribeGlobal<CoinsChangedEvent>(OnUpdateGold);
        // A count left running would write an old figure over the total shown at the next show.
        _count?.Kill();
        _count = null;
    }

    private void OpenShop()
    {
        if (MenuUi.PanelMissing(UIManager.strShopPanel)) return;
        uiShop ??= UIManager.GetPanel<GUIControl>(UIManager.strShopPanel);
        // Set before Show, so the shop already knows its opener when it appears.
        SetBackGroundPanel(uiShop, lastWin);
        UIManager.Show(UIManager.strShopPanel);
    }

    /// <summary>Tells a page opened from here which panel opened it (the shop's and settings' "m_BackGroundPanel").</summary>
    internal static void SetBackGroundPanel(object? page, string name)
    {
        // GetField finds public fields only, by exact name. A page that is null, lacks the field
        // or types it other than string is skipped silently, so renaming the field breaks the link
        // without a compile error.
        var f = page?.GetType().GetField("m_BackGroundPanel");
        if (f is not null && f.FieldType == typeof(string)) f.SetValue(page, name);
    }

    private void OnUpdateGold(CoinsChangedEvent e) => OnCoinsChanged(e.before, e.after);

    public void OnCoinsChanged(int before, int after)
    {
        if (after > before) FlyCoins();
        else MenuUi.ShowFor(_explosion, BurstSeconds);
        _count?.Kill();
        if (after <= 0)
        {
            ShowNumber(0);
            _count = null;
            return;
        }
        int v = before;
        ShowNumber(before);
        _count = Tween.To(() => v, x => { v = x; ShowNumber(x); }, after, CountSeconds).WithEase(Ease.Linear).OwnedBy(this);
    }

    private void ShowNumber(int coins)
    {
        // The count-up sets its figure every frame: a new text only when it changes.
        if (coins == _shown && _coinNum is not null && ReferenceEquals(_coinNum.text, _numberSet)) return;
        _shown = coins;
        if (_coinNum is not null) _coinNum.text = _numberSet = MenuUi.Coins(Math.Max(0, coins));
    }

    private string? _numberSet;

    // ---------------------------------------------------------------- flying coins

    private void FlyCoins()
    {
        if (coinPre is null) return;
        coinList.Clear();
        for (int i = 0; i < FlyingCoinCount; i++)
        {
            var coin = TakeSpareCoin() ?? Instantiate(coinPre, transform, false);
            coin.name = "FlyingCoin";
            coin.SetActive(true);
            coin.transform.localPosition = Vector3.Zero;
            coin.transform.localScale = new Vector3(0.3f);
            coinList.Add(coin);
            var spot = new Vector3(GameRandom.Cosmetic.Range(-200, 200), GameRandom.Cosmetic.Range(-150, 150), 0f);
            coin.transform.ScaleTo(0.6f, 0.2f);
            coin.transform.LocalMoveTo(spot, 0.03f).WithEase(Ease.InBack);
            CoroutineManager.Instance.DoStartCoroutine(FlyHome(coin, GameRandom.Cosmetic.Range(0.2f, 0.5f)));
        }
    }

    private IEnumerator FlyHome(GameObject coin, float wait)
    {
        yield return new WaitForSeconds(wait);
        if (!coin) yield break;
        var target = targetPos is not null && targetPos ? targetPos.position : coin.transform.position;
        coin.transform.ScaleTo(0.4f, 0.5f);
        coin.transform.MoveTo(target, 0.5f).WithEase(Ease.InBack).OnComplete(() =>
        {
            coinList.Remove(coin);
            if (!coin) return;
            coin.SetActive(false);
            coin.name = "SpareCoin";
            _spareCoins.Add(coin);
        });
    }

    // Landed coins wait hidden for the next flight: every coin reward would otherwise build twenty new ones.
    private readonly List<GameObject> _spareCoins = new();

    private GameObject? TakeSpareCoin()
    {
        while (_spareCoins.Count > 0)
        {
            var c = _spareCoins[^1];
            _spareCoins.RemoveAt(_spareCoins.Count - 1);
            if (c) return c;
        }
        return null;
    }
}
