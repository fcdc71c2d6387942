namespace Ostrevo.Engine;

public sealed class FakeDialogs : IDialogs
{
    public List<string> Shown { get; } = new();
    /// <summary>The button captions of the information dialogs shown, in order.</summary>
    public List<string> Buttons { get; } = new();
    /// <summary>The answer given to confirmations (null: leave them unanswered).</summary>
    public bool? AutoAnswer { get; set; }
    public void Info(string title, string message, Action? ok = null, string button = "OK")
    {
        Shown.Add(title + ": " + message);
        Buttons.Add(button);
        ok?.Invoke();
    }
    public void Confirm(string title, string message, Action<bool> answer, string yes = "Yes", string no = "No")
    {
        Shown.Add(title + ": " + message);
        if (AutoAnswer is bool b) answer(b);
    }
}
