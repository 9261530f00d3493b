namespace Keyfall.Device;

/// <summary>
/// Puts the storage question to the player where the device has no system prompt of its own (the desktop):
/// start-up registers the screens' way of asking. The answer comes back once, on the main thread; a question
/// that goes away unanswered is answered no.
/// </summary>
public interface IStorageQuestion
{
    void Ask(string question, Action<bool> answer);
}
