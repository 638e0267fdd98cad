using Ninefold.Flow.State;
using Ninefold.Platform;
using Ninefold.Presentation;

namespace Ninefold.Flow.Screens;

/// <summary>
/// The letter keys: P pauses and resumes, R tries again after a game over, M switches the music,
/// S the sound, F1 opens and closes the key card. Each goes through the same call as its button,
/// and only where that button could be pressed now. M and S say what they did in a toast, since
/// their buttons are out of sight. The keys are the player's own (<see cref="KeyBindings"/>); a
/// gamepad's Start pauses and resumes, Select opens the key card, and a pad that goes away in the
/// middle of a game it was playing pauses it.
/// </summary>
public sealed class KeyShortcuts : Component
{
    public PauseScript pause = null!;
    public LostScript lost = null!;
    public HelpCard help = null!;
    public PanelFocus focus = null!;
    public Toast toast = null!;

    /// <summary>True while the keys are typing a text (a name), which takes every letter.</summary>
    public Func<bool> typing = () => false;

    protected internal override void OnFrame()
    {
        if (typing())
            return;
        if (Input.PadPluggedIn)
            Engine.Log.Message($"Gamepad plugged in: {Input.PadName}.");
        if (Input.PadUnplugged)
        {
            Engine.Log.Message("Gamepad unplugged.");
            if (Input.LastDevice == InputDevice.Pad && MainState.state == MainState.State.Ingame && !focus.IsPanelOpen)
                pause.PauseGame();
        }
        if (Input.ActionPressed(PlayAction.Pause))
        {
            if (MainState.state == MainState.State.Ingame && !focus.IsPanelOpen)
                pause.PauseGame();
            else if (MainState.state == MainState.State.Pause && focus.IsInFront(pause.group.Object))
                pause.UnPause();
        }
        if (Input.ActionPressed(PlayAction.TryAgain) && MainState.state == MainState.State.GameOver && focus.IsInFront(lost.group.Object))
            lost.TryAgainButton();
        if (Input.ActionPressed(PlayAction.Music))
        {
            pause.SoundBGClick();
            toast.Show(Settings.GetBGSound == 1 ? "Music on" : "Music off");
        }
        if (Input.ActionPressed(PlayAction.Sound))
        {
            pause.SoundClick();
            toast.Show(Settings.GetSound == 1 ? "Sound on" : "Sound off");
        }
        if (Input.ActionPressed(PlayAction.KeyCard))
            help.Toggle();
    }
}
