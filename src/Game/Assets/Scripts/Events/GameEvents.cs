/*
 * Defines the messages that travel over EventManager. The bus picks listeners by the exact class
 * of an event, so the type itself is the topic, and a listener for the base GameEvent does not
 * receive the derived ones. Payloads pass from the constructor into public readonly fields, which
 * EventTrace reads by reflection, so renaming a field also changes the trace output. Events
 * without fields say everything through their type.
 */
using System.Numerics;

/// <summary>Base of every event on the bus. Events are plain carriers: set by their constructor, never changed.</summary>
public class GameEvent
{
}

/// <summary>
/// EventTrace writes the member's name, not its number, so a left swipe is traced as "Left".
/// </summary>
public enum DraggedDirection { Up = 0, Down = 1, Right = 2, Left = 3 }

/// <summary>The camera is in place after the countdown: the race starts.</summary>
public sealed class GameStartedEvent : GameEvent
{
}

/// <summary>The countdown shows "2": the watcher turns to its wall, the camera swings to the player.</summary>
public sealed class FirstStartCountingEvent : GameEvent
{
}

/// <summary>The countdown shows "GO!".</summary>
public sealed class EndOfGoEvent : GameEvent
{
}

public sealed class CounterIsTurningEvent(bool turningTowardPlayers) : GameEvent
{
    public readonly bool isTurningTowardPlayers = turningTowardPlayers;
}

/// <summary>
/// Press and release share this class, so a listener must check isTouched. The event data is
/// optional and may be null.
/// </summary>
public sealed class ScreenTouchedEvent(bool touched, object? eventData = null) : GameEvent
{
    public readonly bool isTouched = touched;
    /// <summary>The engine's pointer data of the press or release.</summary>
    public readonly object? eventData = eventData;
}

public sealed class ScreenSwipedEvent(DraggedDirection direction) : GameEvent
{
    public readonly DraggedDirection direction = direction;
}

/// <summary>
/// Starting and stopping share this class too, told apart by isRunning.
/// </summary>
public sealed class MovingPlayerEvent(bool isRunning, int playerId) : GameEvent
{
    public readonly bool isRunning = isRunning;
    public readonly int playerId = playerId;
}

public sealed class PlayerJumpingEvent(int playerId, Vector3 jumperPosition) : GameEvent
{
    public readonly int playerId = playerId;
    /// <summary>
    /// A copy of the position taken when the event is built. A queued event is delivered at a later
    /// drain, when the jumper may have moved on.
    /// </summary>
    public readonly Vector3 jumperPosition = jumperPosition;
}

public sealed class SidePlayerPushEvent(int playerPushingId) : GameEvent
{
    /// <summary>
    /// Holds the pushing player, whereas BackPlayerPushEvent holds the pushed one; a listener for
    /// both must not treat the two ids alike.
    /// </summary>
    public readonly int playerPushingId = playerPushingId;
}

public sealed class BackPlayerPushEvent(int playerPushedId) : GameEvent
{
    public readonly int playerPushedId = playerPushedId;
}

public sealed class CoinCollectedEvent(int playerId, Vector3 coinPosition) : GameEvent
{
    public readonly int playerId = playerId;
    public readonly Vector3 coinPosition = coinPosition;
}

public sealed class CheckpointCrossedEvent(int playerId, bool isFirst, bool firstTimeCrossed) : GameEvent
{
    public readonly int playerId = playerId;
    public readonly bool isFirst = isFirst;
    public readonly bool firstTimeCrossed = firstTimeCrossed;
}

public sealed class PlayerLostEvent(int playerId, string playerName, bool isByCounter, Vector3 losePosition) : GameEvent
{
    public readonly int playerId = playerId;
    public readonly string playerName = playerName;
    public readonly bool isByCounter = isByCounter;
    public readonly Vector3 losePosition = losePosition;
}

public sealed class PlayerHasWonEvent(int playerId) : GameEvent
{
    public readonly int playerId = playerId;
}

public sealed class GameFinishedEvent(bool gameOver) : GameEvent
{
    /// <summary>
    /// The trace shows this field name, isGameOver, and not the constructor's gameOver.
    /// </summary>
    public readonly bool isGameOver = gameOver;
}

public sealed class EndScreenAppearingEvent(bool playerWon) : GameEvent
{
    public readonly bool playerWon = playerWon;
}

public sealed class UICoinWonEvent : GameEvent
{
}

public sealed class StarTouchedUIEvent(int index) : GameEvent
{
    public readonly int starIndex = index;
}

public sealed class ConfirmationClosedMenuEvent : GameEvent
{
}

public sealed class GDPRApplicableEvent(bool isApplicable) : GameEvent
{
    public readonly bool isApplicable = isApplicable;
}
