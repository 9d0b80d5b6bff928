/*
 * Drives the rewarded-video slots and the interstitial through a simulated game world and checks
 * what they show, report and reload. A test builds a ScreensWorld, lets ads load by stepping
 * frames, shows one through s.ads, then closes the overlay or lets it run out. Results are read
 * from the slots, from the events the world recorded and from HouseAdNetwork.current. Reports and
 * reloads happen as frames advance, so a check usually follows Step, Run or RunUntil. The
 * network's switches are static, which makes them shared state between tests.
 */
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Flow;
using Quorvel.Game.Tests.BattleUI;
using Quorvel.Services.Ads;

namespace Quorvel.Game.Tests.Ads;

/// <summary>
/// xUnit runs classes of one collection one after another. That matters here because tests change
/// static switches such as forceLoadFailure, inlineCallbacks and adsEnabled.
/// </summary>
[Collection("game")]
public class AdSlotTests
{
    /// <summary>
    /// Gives a fresh transform on each call, so the Same checks can tell one requester from another
    /// by reference.
    /// </summary>
    private static Transform Requester(string name) => new GameObject(name).transform;

    [Fact]
    public void ShowVideoTakesTheFirstLoadedSlotThenTheNextWhileTheFirstReloads()
    {
        using var s = new ScreensWorld(ads: true, slots: 3);
        s.LoadVideos();
        // The slots are looked up in the order of the ID list, so the indexes below do not depend
        // on the dictionary's own order.
        var slots = s.ads.rewardVideoIDList.Select(id => s.ads.rewardAdDic[id]).ToArray();
        slots[1].CreateAndLoadRewardedAd(); // slot 2 is loading again: only 1 and 3 have a video
        Assert.False(slots[1].IsLoaded());

        var first = Requester("first");
        Assert.True(s.ads.ShowVideo(RewardAdListener.VIDEO_PANEL_MAIN, first));
        Assert.Same(first, slots[0].btnShowObj);
        // Closing sends slot 1 into its reload. After a single step neither it nor slot 2 has a
        // video again, which leaves slot 3 for the second request.
        s.overlay.Close();
        s.Step();
        var second = Requester("second");
        Assert.True(s.ads.ShowVideo(RewardAdListener.VIDEO_PANEL_SKILL, second));
        Assert.Same(second, slots[2].btnShowObj);
        Assert.Equal(RewardAdListener.VIDEO_PANEL_SKILL, slots[2].m_panelName);
        // The second request must not overwrite the requester kept by the slot that served the
        // first one.
        Assert.Same(first, slots[0].btnShowObj);
    }

    /// <summary>
    /// The video lasts five seconds: closing at 5.2 yields the reward and then the close, closing
    /// at 2 yields the close alone. The expected arrays also fix the order of the two events.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { typeof(VideoRewardedEvent), typeof(VideoClosedEvent) })]
    [InlineData(false, new[] { typeof(VideoClosedEvent) })]
    public void AVideoReportsItsRewardOnlyWhenWatchedToTheEnd(bool watched, Type[] expected)
    {
        using var s = new ScreensWorld(ads: true);
        s.LoadVideos();
        var button = Requester("button");
        Assert.True(s.ads.ShowVideo(RewardAdListener.VIDEO_PANEL_REBORN, button));
        s.Run(watched ? 5.2f : 2f);
        s.overlay.Close();
        s.Step(2);
        var videoEvents = s.events.Where(e => e is VideoRewardedEvent or VideoClosedEvent).ToList();
        Assert.Equal(expected, videoEvents.Select(e => e.GetType()));
        // Both event types must carry the transform that asked for the video. The null arm makes
        // an unexpected type fail the check.
        Assert.All(videoEvents, e => Assert.Same(button, e switch { VideoRewardedEvent r => r.requester, VideoClosedEvent c => c.requester, _ => null }));
    }

    [Fact]
    public void ASecondVideoReusesTheClosedOverlayFromItsStartAndReportsOnce()
    {
        using var s = new ScreensWorld(ads: true, slots: 2);
        s.LoadVideos();
        Assert.True(s.ads.ShowVideo(RewardAdListener.VIDEO_PANEL_MAIN, Requester("first")));
        var first = s.overlay;
        // Runs past the video and its end card, with 0.3 seconds to spare, so the first showing
        // ends without a press.
        s.Run(5f + AdOverlay.EndCardSeconds + 0.3f);
        Assert.Null(HouseAdNetwork.current.overlay);
        // The overlay object is switched off rather than replaced, which is what lets the second
        // showing return the same instance.
        Assert.False(first.gameObject.activeSelf);

        Assert.True(s.ads.ShowVideo(RewardAdListener.VIDEO_PANEL_SKILL, Requester("second")));
        var second = s.overlay;
        Assert.Same(first, second);
        Assert.True(second.gameObject.activeSelf);
        Assert.False(second.closed);
        Assert.False(second.playedToEnd);
        // An exact zero is possible because no frame has been stepped since ShowVideo.
        Assert.Equal(0f, second.elapsed);
        s.Run(1f);
        ScreensWorld.Press(second.btnClose);
        s.Step(2);
        Assert.Null(HouseAdNetwork.current.overlay);
        // The first video played out and gave one reward and one close; the second was closed
        // after one second and adds a close only. A report repeated for either showing would break
        // these totals.
        Assert.Equal(1, s.Count<VideoRewardedEvent>());
        Assert.Equal(2, s.Count<VideoClosedEvent>());
    }

    [Fact]
    public void AFinishedVideoClosesByItselfAfterItsEndCard()
    {
        using var s = new ScreensWorld(ads: true);
        s.LoadVideos();
        s.ads.ShowVideo(RewardAdListener.VIDEO_PANEL_MAIN, Requester("b"));
        // Nothing closes the overlay here, so both reports must come from the video running out.
        s.Run(5f + AdOverlay.EndCardSeconds + 0.3f);
        Assert.Null(HouseAdNetwork.current.overlay);
        Assert.Equal(1, s.Count<VideoRewardedEvent>());
        Assert.Equal(1, s.Count<VideoClosedEvent>());
    }

    [Fact]
    public void ASlotReloadsFiveSecondsAfterAFailureAndOneSecondAfterAClose()
    {
        using var s = new ScreensWorld(ads: true, slots: 1);
        HouseAdNetwork.forceLoadFailure = true;
        var slot = s.ads.rewardAdDic.Values.Single();
        var failed = slot.rewardedAd;
        // The load answers within 1.1 seconds. The failed ad is still held at 5.8 seconds and gone
        // at 6.2, which brackets a five-second wait counted from the failure, not from the
        // request.
        s.Run(1.1f);
        Assert.Equal(AdState.Failed, failed!.state);
        s.Run(4.7f);
        Assert.Same(failed, slot.rewardedAd);
        s.Run(0.4f);
        Assert.NotSame(failed, slot.rewardedAd);

        HouseAdNetwork.forceLoadFailure = false;
        // Seven seconds leave room for the request already under way to fail, for another
        // five-second wait and for the next load.
        Assert.True(s.w.t.RunUntil(() => slot.IsLoaded(), 7f));
        var loaded = slot.rewardedAd;
        // Raises the reload flag by hand to show that the flag alone does not discard a video that
        // is ready.
        slot.startLoading = true;
        s.Step();
        Assert.Same(loaded, slot.rewardedAd); // a loaded video is kept

        s.ads.ShowVideo(RewardAdListener.VIDEO_PANEL_MAIN, Requester("b"));
        // With a single slot, the video being shown leaves nothing ready for another request.
        Assert.False(s.ads.IsVideoReady());
        s.overlay.Close();
        // The reload after a close is bracketed as well: the old ad is still held at 0.9 seconds
        // and replaced by 1.1.
        s.Run(0.9f);
        Assert.Same(loaded, slot.rewardedAd);
        s.Run(0.2f);
        Assert.NotSame(loaded, slot.rewardedAd);
        Assert.True(s.w.t.RunUntil(() => s.ads.IsVideoReady(), 2f));
    }

    [Fact]
    public void NoVideoIsReadyWhileEverySlotLoadsNorEverWithAdsSwitchedOff()
    {
        using var s = new ScreensWorld(ads: true, slots: 3);
        Assert.False(s.ads.IsVideoReady());
        Assert.False(s.ads.ShowVideo(RewardAdListener.VIDEO_PANEL_MAIN, Requester("b")));
        // Ads are switched off while the three loads are still pending. Twelve seconds is longer
        // than a load takes in the other tests, so the missing video comes from the switch and not
        // from a short wait.
        GameSettings.adsEnabled = false;
        s.Run(12f);
        Assert.False(s.ads.IsVideoReady());
        Assert.Null(HouseAdNetwork.current.overlay);
        Assert.Equal(0, s.Count<VideoClosedEvent>());
    }

    [Fact]
    public void AVideoThatCannotShowOverAnotherAdSaysSoAndStaysLoaded()
    {
        using var s = new ScreensWorld(ads: true, slots: 1);
        s.LoadVideos();
        Assert.True(s.w.t.RunUntil(() => s.ads.interstitial?.IsLoaded() == true, 6f));
        // The interstitial now occupies the overlay, so the video request is refused although its
        // slot is loaded.
        s.ads.ShowInterstitial();
        Assert.False(s.ads.ShowVideo(RewardAdListener.VIDEO_PANEL_BATTLE_OVER, Requester("b")));
        // The refusal must not use up the video: the same slot serves the repeated request once
        // the interstitial is closed.
        Assert.True(s.ads.IsVideoReady());
        s.overlay.Close();
        s.Step(2);
        Assert.True(s.ads.ShowVideo(RewardAdListener.VIDEO_PANEL_BATTLE_OVER, Requester("b")));
    }

    [Fact]
    public void TheRequesterIsKnownBeforeTheVideoStarts()
    {
        using var s = new ScreensWorld(ads: true, slots: 1);
        s.LoadVideos();
        var slot = s.ads.rewardAdDic.Values.Single();
        var asked = Requester("asked");
        Transform? seenAtOpening = null;
        // The handler copies the slot's requester at the moment the ad opens. Were it assigned
        // after the show call, the copy would still be null.
        slot.rewardedAd!.Opening += (_, _) => seenAtOpening = slot.btnShowObj;
        s.ads.ShowVideo(RewardAdListener.VIDEO_PANEL_BATTLE_OVER, asked);
        Assert.Same(asked, seenAtOpening);
    }

    [Fact]
    public void ReportsFromTheNetworksOwnThreadReachTheGameOnTheMainThread()
    {
        using var s = new ScreensWorld(ads: true, slots: 1);
        // Turned off before the new load is requested, so that load and the later close are
        // answered from the network's thread.
        HouseAdNetwork.inlineCallbacks = false;
        s.ads.rewardAdDic.Values.Single().CreateAndLoadRewardedAd();
        // The test's thread steps the frames, so its id stands for the game's main thread in the
        // final comparison.
        int main = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        EventBus.Instance.Subscribe<VideoLoadedEvent>(_ => threads.Add(Environment.CurrentManagedThreadId));
        EventBus.Instance.Subscribe<VideoClosedEvent>(_ => threads.Add(Environment.CurrentManagedThreadId));
        Assert.True(RunUntilReal(s, () => threads.Count >= 1));
        s.ads.ShowVideo(RewardAdListener.VIDEO_PANEL_MAIN, Requester("b"));
        s.overlay.Close();
        Assert.True(RunUntilReal(s, () => threads.Count >= 2));
        Assert.All(threads, t => Assert.Equal(main, t));
    }

    // The network's thread answers in real time; frames are stepped until it has.
    private static bool RunUntilReal(ScreensWorld s, Func<bool> done)
    {
        // The limit is ten seconds of real time, because stepped game time says nothing about the
        // other thread. Returning false makes the caller's assertion fail instead of hanging the
        // run.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed.TotalSeconds > 10) return false;
            s.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    [Fact]
    public void InterstitialRequestsStayThreeSecondsApartAndAFailureIsRetriedAfterTheInterval()
    {
        using var s = new ScreensWorld(ads: true, slots: 1);
        HouseAdNetwork.forceLoadFailure = true;
        var requestedAt = new List<float>();
        HouseInterstitialAd? last = null;
        for (int frame = 0; frame < 60 * 13; frame++)
        {
            // A new request is recognised by a new ad object. A null between two requests is
            // skipped and leaves the last ad remembered.
            if (!ReferenceEquals(s.ads.interstitial, last) && s.ads.interstitial is not null)
            {
                last = s.ads.interstitial;
                requestedAt.Add(Time.unscaledTime);
            }
            s.Step();
        }
        // Without this minimum the loop below could pass with nothing to compare. Four requests
        // three seconds apart span about nine of the thirteen seconds stepped.
        Assert.True(requestedAt.Count >= 4, "requests at " + string.Join(", ", requestedAt));
        for (int i = 1; i < requestedAt.Count; i++) Assert.InRange(requestedAt[i] - requestedAt[i - 1], AdsListener.MIN_LOAD_INTERVAL - 0.02f, AdsListener.MIN_LOAD_INTERVAL + 0.1f);
    }

    [Fact]
    public void ALoadedInterstitialShowsSkipsAndAFreshOneIsRequested()
    {
        using var s = new ScreensWorld(ads: true, slots: 1);
        Assert.True(s.w.t.RunUntil(() => s.ads.interstitial?.IsLoaded() == true, 6f));
        var shown = s.ads.interstitial;
        s.ads.ShowInterstitial();
        Assert.Equal(AdState.Showing, shown!.state);
        Assert.False(s.overlay.isRewarded);
        s.Run(GameSettings.adInterstitialSeconds + 0.1f);
        // The closed ad may already have been destroyed by the time it is checked, so both end
        // states are accepted.
        Assert.Contains(shown.state, new[] { AdState.Closed, AdState.Destroyed });
        Assert.Null(HouseAdNetwork.current.overlay);
        // The reference check is needed so that the ad already shown cannot count as the fresh
        // one.
        Assert.True(s.w.t.RunUntil(() => s.ads.interstitial?.IsLoaded() == true && !ReferenceEquals(s.ads.interstitial, shown), 6f));
    }
}
