/*
 * Checks how a full-screen ad affects the game clock and component updates, with pausing switched
 * on and off. The test loads and shows an ad from the house provider, runs ten frames under it,
 * closes it and runs three more. Two counters record the updates: one stops when the engine is
 * paused, the other keeps running.
 */
using Quorlen.Engine.Platform.Ads;
using Quorlen.Engine.Scene;

namespace Quorlen.Engine.Tests.Scene;

public sealed class PauseTests : EngineTest
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_full_screen_ad_pauses_the_game_only_when_asked_and_only_while_it_shows(bool pauseWhileShowing)
    {
        var house = (HouseAdProvider)Engine.Ads;
        // With a delay of one frame, the two frames stepped after Load are enough for the ad to be
        // ready when Show is called.
        house.LoadDelayFrames = 1;
        house.PauseWhileShowing = pauseWhileShowing;
        Counter game = Engine.CreateObject("game").AddComponent<Counter>();
        OverlayCounter overlay = Engine.CreateObject("overlay").AddComponent<OverlayCounter>();
        IInterstitialAd ad = house.CreateInterstitial("unit");
        ad.Load(new AdRequest());
        Step(2);
        ad.Show();
        float timeAtShow = Engine.Time.TimeSinceStart;
        (int game, int overlay) before = (game.Updates, overlay.Updates);

        Step(10);
        bool pausedDuring = Engine.IsPaused;
        (float scaled, float unscaled) frame = (Engine.Time.DeltaTime, Engine.Time.UnscaledDeltaTime);
        (int game, int overlay) during = (game.Updates - before.game, overlay.Updates - before.overlay);
        float timePassed = Engine.Time.TimeSinceStart - timeAtShow;
        house.Close();
        Step(3);

        Assert.Equal(pauseWhileShowing, pausedDuring);
        Assert.Equal(pauseWhileShowing ? 0 : 10, during.game);
        Assert.Equal(10, during.overlay);
        // The frame before the ad is counted when the next one begins; paused frames add nothing.
        Assert.Equal(pauseWhileShowing ? 1f / 60f : 10f / 60f, timePassed, 4);
        // What the player does under the ad still takes time.
        Assert.Equal((pauseWhileShowing ? 0f : 1f / 60f, 1f / 60f), frame);
        Assert.False(Engine.IsPaused);
        // The three frames after closing must all reach the game counter: with pausing on, it goes
        // up by 0 under the ad and by 3 afterwards.
        Assert.Equal(before.game + during.game + 3, game.Updates);
    }

    private class Counter : Component
    {
        public int Updates { get; private set; }

        protected override void Update() => Updates++;
    }

    private sealed class OverlayCounter : Counter
    {
        /// <summary>
        /// This override is the only difference from the base counter, so the overlay counts ten
        /// updates under the ad in both cases.
        /// </summary>
        protected internal override bool RunsWhilePaused => true;
    }
}
