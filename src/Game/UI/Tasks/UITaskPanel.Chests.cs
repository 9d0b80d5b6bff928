/*
 * Runs the opening of an activity chest, from the tap on its small button to the pop-up that shows
 * the prize. TapChest checks the chest and has ShowChestPopup reset the shared pop-up and start
 * the big chest shaking; its open button starts Open, which takes the prize, waits for
 * ChestAnimation and then picks the hero, weapon or coin pop-up. Chests are numbered from 1, so
 * chest k sits at index k − 1 of boxes. ClosePopup reads the opening flag and refuses to close the
 * pop-up while it is set, and TaskPanelAutoplay waits on it too.
 */
using System.Collections;
using System.Numerics;
using Quorvel.Config;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.Tweening;
using Quorvel.Engine.UI;
using Quorvel.Profile;

namespace Quorvel.UI;

public sealed partial class UITaskPanel
{
    /// <summary>Where the big chest rests in its pop-up before it opens.</summary>
    public static readonly Vector3 BigChestRest = new(0f, 41f, 0f);
    /// <summary>How far below the open button the big chest lands when it opens.</summary>
    public const float BigChestDrop = 70f;

    /// <summary>
    /// Handles of the running Open and ShakeBigChest coroutines, kept so that StopShakes can end
    /// both when the panel is disabled or destroyed.
    /// </summary>
    [NonSerialized] private Coroutine? _co, _bigShake;
    /// <summary>
    /// Keeps ShakeBigChest looping; Open and ClosePopup clear it, and the loop ends at its next
    /// check.
    /// </summary>
    [NonSerialized] private bool _bigChestClosed;
    /// <summary>The chest whose pop-up is up (0: none).</summary>
    [NonSerialized] public int chestShown;
    /// <summary>The opening animation is running.</summary>
    [NonSerialized] public bool opening;

    /// <summary>A tap on chest k: its pop-up when it can be opened and is still closed.</summary>
    public void TapChest(int k)
    {
        // The record is built afresh on each tap, so a chest taken or not yet reached is turned
        // away on current data even if its button still accepts presses.
        var db = Record();
        var chest = db.treasureList.FirstOrDefault(c => c.treasureId == k);
        if (chest is null || chest.ifGet || !TaskRewards.IsOpenable(k, db)) return;
        var picture = boxes[k - 1]?.GetComponent<Image>()?.sprite;
        ShowChestPopup(k, picture);
    }

    /// <summary>
    /// One pop-up serves all the chests, so whatever ChestAnimation changed is put back here: tip,
    /// button, pivot, position, scale, picture and light.
    /// </summary>
    private void ShowChestPopup(int k, Sprite? picture)
    {
        if (TreasureRewardGo is null) return;
        var bg = TreasureRewardGo.transform;
        var tip = bg.Find("bg/OpenTip")?.gameObject;
        var btnOpen = bg.Find("bg/BtnOpen")?.GetComponent<Button>();
        var big = bg.Find("bg/TreasureParent/Treasure") as RectTransform;
        var light = bg.Find("bg/TreasureParent/OpenLight")?.GetComponent<Image>();
        tip?.SetActive(true);
        btnOpen?.gameObject.SetActive(true);
        if (big is not null)
        {
            big.pivot = new Vector2(0.5f, 0.5f);
            big.localPosition = BigChestRest;
            big.localScale = Vector3.One;
            if (big.GetComponent<Image>() is { } image && picture is not null) image.sprite = picture;
        }
        chestShown = k;
        _bigChestClosed = true;
        TreasureRewardGo.SetActive(true);
        // A shake left from an earlier showing is stopped first, or two loops would punch the same
        // chest.
        if (_bigShake is not null) CoroutineManager.Instance.DoStopCoroutine(_bigShake);
        if (big is not null) _bigShake = CoroutineManager.Instance.DoStartCoroutine(ShakeBigChest(big));
        if (light is not null)
        {
            light.gameObject.SetActive(false);
            light.transform.localScale = Vector3.One;
            light.color = new Color(light.color.r, light.color.g, light.color.b, 1f);
        }
        // The handler captures k, so it has to be bound again at each showing to open the right
        // chest.
        MenuUi.Bind(btnOpen, () =>
        {
            tip?.SetActive(false);
            btnOpen?.gameObject.SetActive(false);
            if (_co is not null) CoroutineManager.Instance.DoStopCoroutine(_co);
            _co = CoroutineManager.Instance.DoStartCoroutine(Open(k));
        });
    }

    private IEnumerator ShakeBigChest(Transform big)
    {
        while (big && _bigChestClosed)
        {
            // The chest may be opened or destroyed during this second, hence the second check. The
            // punch lasts 0.6 s, so it is over before the next one starts.
            yield return new WaitForSeconds(1f);
            if (!big || !_bigChestClosed) yield break;
            big.PunchScale(new Vector3(0.1f), 0.6f, 1, 1f).WithEase(Ease.InBounce).OwnedBy(big).OnComplete(() => { if (big) big.localScale = Vector3.One; });
        }
    }

    /// <summary>Opens chest k: the prize is paid and stored first, then the chest animates and the pop-up shows what was paid.</summary>
    private IEnumerator Open(int k)
    {
        // Read before OpenChest pays, as the coin bar counts up from here: with 500 coins and a
        // prize of 50, the pop-up's button raises 500 to 550.
        int before = UserDataManager.Instance.m_userInfo.coinNum;
        var prize = TaskRewards.OpenChest(k);
        _bigChestClosed = false;
        opening = true;
        yield return CoroutineManager.Instance.DoStartCoroutine(ChestAnimation(k));
        opening = false;
        _co = null;
        TreasureRewardGo?.SetActive(false);
        chestShown = 0;
        InitTaskInfo();
        // Without a prize the chest pop-up has still been closed and the panel rebuilt; there is
        // just nothing to show.
        if (prize is null) yield break;
        switch (prize.rewardType)
        {
            case 2: ShowPrize(HeroRewardGo, "Hero", "HeroName", ConfigManager.Instance.GetHeroIconById(prize.rewardId), HeroName(prize.rewardId)); break;
            case 1: ShowPrize(WeaponRewardGo, "Weapon", "WeaponName", ConfigManager.Instance.GetWeaponIconById(prize.rewardId), WeaponName(prize.rewardId)); break;
            default: ShowCoinPopup(TaskRewardGo, prize.rewardNum, before); break;
        }
    }

    /// <summary>
    /// Tweens run beside the waits, which add up to 1 s: the drop (0.2 s) and squash (0.3 s) fit in
    /// the first 0.6 s, with the picture changing at about 0.5 s, and the light starts at 0.7 s.
    /// </summary>
    private IEnumerator ChestAnimation(int k)
    {
        if (boxes[k - 1] is { } box)
        {
            if (box.GetComponent<Image>() is { } small && OpenSprite(k) is { } open) small.sprite = open;
            box.interactable = false;
            box.transform.localScale = new Vector3(ChestRestScale, ChestRestScale, 1f);
        }
        StopShake(k);
        ChestHolder(k)?.Find("OpenTip")?.gameObject.SetActive(false);
        var root = TreasureRewardGo?.transform;
        var big = root?.Find("bg/TreasureParent/Treasure") as RectTransform;
        var btnOpen = root?.Find("bg/BtnOpen");
        if (big is not null)
        {
            // A shake punch may be halfway through; it is killed and the scale reset so that it
            // can't disturb the squash.
            big.KillTweens();
            big.localScale = Vector3.One;
            // Standing on its base, it drops to where the button was and squashes open.
            var rest = big.localPosition;
            big.pivot = new Vector2(0.5f, 0f);
            big.localPosition = rest;
            // A button at y = −100 gives a landing point of −170; with no button, it is −70.
            var target = (btnOpen?.localPosition ?? Vector3.Zero) + new Vector3(0f, -BigChestDrop, 0f);
            big.LocalMoveTo(target, 0.2f).WithEase(Ease.OutBack).OwnedBy(big).OnComplete(() =>
            {
                if (!big) return;
                big.PunchScale(new Vector3(0f, 0.3f, 0f), 0.3f, 5, 1f).OwnedBy(big).OnComplete(() =>
                {
                    if (big && big.GetComponent<Image>() is { } image && OpenSprite(k) is { } open) image.sprite = open;
                });
            });
        }
        yield return new WaitForSeconds(0.6f);
        yield return new WaitForSeconds(0.1f);
        var light = root?.Find("bg/TreasureParent/OpenLight")?.GetComponent<Image>();
        if (light is not null)
        {
            light.gameObject.SetActive(true);
            light.transform.ScaleTo(new Vector3(4f, 4f, 1f), 0.5f).OwnedBy(light);
            light.FadeTo(0f, 0.4f).OwnedBy(light);
        }
        yield return new WaitForSeconds(0.3f);
    }

    private void ShowPrize(GameObject? popup, string imagePath, string namePath, Sprite? icon, string name)
    {
        if (popup is null) return;
        var image = popup.transform.Find("bg/" + imagePath)?.GetComponent<Image>();
        if (image is not null)
        {
            image.sprite = icon;
            // With no icon the image is switched off, so an earlier prize's picture or a blank box
            // doesn't show.
            image.enabled = icon is not null;
        }
        var label = popup.transform.Find("bg/" + namePath)?.GetComponent<Text>();
        if (label is not null) label.text = name;
        popup.SetActive(true);
        var get = popup.transform.Find("bg/BtnGet")?.GetComponent<Button>();
        MenuUi.Bind(get, () => popup.SetActive(false));
    }

    private static string HeroName(int id)
    {
        // An id missing from the config gives an empty label; otherwise the configured name is
        // both the language key and the fallback text.
        var h = ConfigManager.Instance.GetHeroById(id);
        if (h is null) return "";
        return MenuUi.Lang(h.m_CharacterName ?? "", h.m_CharacterName ?? "") + QualityText(h.QualityValue);
    }

    private static string WeaponName(int id)
    {
        var w = ConfigManager.Instance.GetWeaponById(id);
        if (w is null) return "";
        return MenuUi.Lang(w.weaponName ?? "", w.weaponName ?? "") + QualityText(w.QualityValue);
    }

    private static string QualityText(int quality) => " (" + ConfigManager.GetDisplayNameByQuality(quality) + ")";
}
