namespace Ascent.Platform.Story;

/// <summary>
/// Shows what the story says and asks: the game supplies it. Each request is answered exactly once through its
/// callback; <see cref="Close"/> takes the dialog away when the story has nothing more to show.
/// </summary>
public interface IStoryPresenter
{
    void Say(SayLine line, Action done);

    void Menu(IReadOnlyList<string> options, Action<int> chosen);

    void Close();
}
