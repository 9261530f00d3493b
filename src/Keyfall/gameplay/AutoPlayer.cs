using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine.Core;
using Keyfall.Engine.Input;
using Keyfall.Engine.UI;
using Keyfall.Services;
using Keyfall.Song;

namespace Keyfall.Gameplay;

/// <summary>
/// Plays a run through the same input a player uses: lane-key events, each stamped with the exact moment between
/// two frames at which its tile reaches the playback line, and pointer clicks on the revive offer and the advert
/// card. Wraps the device's own input, which still comes through.
/// </summary>
public sealed class AutoPlayer : IInputSource
{
    /// <summary>How long a single tile or coin is held.</summary>
    public const double TapHold = 0.05;

    private const double ClickHold = 0.05;
    private const double Before = 0.0005;

    private readonly EngineHost host;
    private readonly IInputSource? inner;
    private readonly LaneState[] lanes = new LaneState[LaneKeys.LaneCount];
    private readonly List<InputEvent> batch = new(32);
    private double lastPoll = double.NaN;
    private double clickUpAt = double.NaN;
    private Vector2 clickAt;
    private object? clickedFor;
    private int answeredOffer;

    public AutoPlayer(EngineHost host, AutoPlayMode mode, IInputSource? inner = null)
    {
        this.host = host;
        Mode = mode;
        this.inner = inner;
    }

    public AutoPlayMode Mode { get; }

    /// <summary>Revive offers to accept (by watching the advert); later offers are declined.</summary>
    public int RevivesToAccept { get; set; }

    public int RevivesAccepted { get; private set; }
    public int RevivesDeclined { get; private set; }

    /// <summary>Lane presses sent so far.</summary>
    public long Presses { get; private set; }

    public void Poll(List<InputEvent> into, double now)
    {
        inner?.Poll(into, now);
        var from = double.IsNaN(lastPoll) ? now : lastPoll;
        lastPoll = now;
        if (Mode == AutoPlayMode.None) return;
        batch.Clear();
        if (!Click(now)) Play(from, now);
        // Events go out in time order, as a device would deliver them.
        for (var i = 1; i < batch.Count; i++)
        {
            var e = batch[i];
            var j = i - 1;
            while (j >= 0 && batch[j].Timestamp > e.Timestamp)
            {
                batch[j + 1] = batch[j];
                j--;
            }
            batch[j + 1] = e;
        }
        into.AddRange(batch);
    }

    /// <summary>Answers the revive offer and closes a watched advert; true while a click is under way.</summary>
    private bool Click(double now)
    {
        if (!double.IsNaN(clickUpAt))
        {
            if (now < clickUpAt) return true;
            batch.Add(InputEvent.Up(clickUpAt, clickAt));
            clickUpAt = double.NaN;
            return true;
        }
        var screens = ScreenManager.Instance;
        if (screens == null || screens.IsBusy) return false;
        if (BaseAdsManager.INSTANCE is HouseAdvertManager { Card: { } card } ads)
        {
            // Closed once the reward has reached the game: the network's notice comes on a thread of its own.
            var paid = ads.rewardType == BaseAdsManager.RewardType.Null && ThreadedCallbackManager.PendingCount(host) == 0;
            if (card.Watched && paid && !card.IsClosed && clickedFor != card) StartClick(card.CloseButton, card, now);
            return true;
        }
        if (screens.GetView<RevivePopup>(RunLauncher.ReviveScreenName) is { IsOpen: true, HasViewFocus: true, startCount: true } revive
            && revive.Offers != answeredOffer)
        {
            answeredOffer = revive.Offers;
            var accept = RevivesAccepted < RevivesToAccept && revive.YesButton.InteractableInHierarchy;
            if (accept) RevivesAccepted++;
            else RevivesDeclined++;
            StartClick(accept ? revive.YesButton : revive.NoButton, revive, now);
            return true;
        }
        return false;
    }

    private void StartClick(Widget button, object target, double now)
    {
        clickedFor = target;
        clickAt = button.Rect.Center;
        batch.Add(InputEvent.Down(now, clickAt));
        clickUpAt = now + ClickHold;
    }

    private void Play(double from, double now)
    {
        var game = Game.Instance;
        if (game == null || game.AbortReason != null) return;
        ReleaseDue(game, now);
        if (!game.IsPlaying) return;
        if (!game.CanPlay)
        {
            PressStart(game, now);
            return;
        }
        if (Mode != AutoPlayMode.Perfect) return;
        var v = game.FieldVelocity;
        if (!(v > 0)) return;
        var lineOffset = game.PlaybackPositionY - (game.ScrollTransform?.Position.Y ?? 0f);
        var fieldNow = game.FieldYAt(now);
        for (var i = 0; i < game.queue.Count; i++) Consider(game, game.queue[i], from, now, fieldNow, lineOffset, v);
        var coins = game.Coins;
        for (var i = 0; i < coins.Count; i++)
            if (coins[i] is { } coin && coin.GameObject.ActiveSelf) Consider(game, coin, from, now, fieldNow, lineOffset, v);
    }

    private void Consider(Game game, TileObject tile, double from, double now, float fieldNow, float lineOffset, float v)
    {
        if (tile.Pressed || tile.hitMiss) return;
        var lane = game.LaneOf(tile);
        if (lane < 0 || lanes[lane].Tile == tile) return;
        // The field reaches the tile's base at the line when it stands at tile.y − lineOffset.
        var behind = fieldNow - (tile.Transform.Position.Y - lineOffset);
        if (behind < 0) return;
        var at = Math.Max(from, now - behind / v);
        Press(game, lane, tile, at);
    }

    private void PressStart(Game game, double now)
    {
        var start = game.startTileObject;
        if (start == null || start.Pressed || lanes[1].Tile == start) return;
        Press(game, 1, start, now);
    }

    private void Press(Game game, int lane, TileObject tile, double at)
    {
        ref var state = ref lanes[lane];
        var key = game.LaneKeyBindings[lane];
        if (state.Tile != null) batch.Add(InputEvent.KeyRelease(Math.Max(state.PressedAt, at - Before), key));
        batch.Add(InputEvent.KeyPress(at, key));
        Presses++;
        state = new LaneState(tile, tile.Life, at, tile.Type == NoteType.Long ? double.NaN : at + TapHold);
    }

    /// <summary>Lets go of single tiles after a short hold and of long tiles once their top reaches the line.</summary>
    private void ReleaseDue(Game game, double now)
    {
        var v = game.FieldVelocity;
        var lineOffset = game.PlaybackPositionY - (game.ScrollTransform?.Position.Y ?? 0f);
        var fieldNow = game.FieldYAt(now);
        for (var lane = 0; lane < lanes.Length; lane++)
        {
            ref var state = ref lanes[lane];
            var tile = state.Tile;
            if (tile == null) continue;
            double upAt;
            if (tile.Life != state.Life || tile.IsDestroyed || !tile.GameObject.ActiveInHierarchy)
            {
                upAt = now;
            }
            else if (double.IsNaN(state.UpAt))
            {
                var top = tile.Transform.Position.Y + tile.Height;
                var behind = fieldNow - (top - lineOffset);
                if (behind < 0 && game.IsPlaying) continue;
                upAt = v > 0 ? now - behind / v : now;
            }
            else
            {
                if (state.UpAt > now) continue;
                upAt = state.UpAt;
            }
            batch.Add(InputEvent.KeyRelease(Math.Clamp(upAt, state.PressedAt, now), game.LaneKeyBindings[lane]));
            state = default;
        }
    }

    private readonly record struct LaneState(TileObject? Tile, int Life, double PressedAt, double UpAt);
}
