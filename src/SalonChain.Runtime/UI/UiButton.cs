namespace SalonChain.Runtime.UI;

/// <summary>A push button: <see cref="onClick"/> fires when a finger that went down on it lifts over it.</summary>
public sealed class UiButton : Selectable
{
    public event Action? onClick;

    protected override void OnClicked() => onClick?.Invoke();
}
