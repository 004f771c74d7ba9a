namespace Brickvolley.Game;

/// <summary>Controller of its mode's screen; built in a later step.</summary>
public abstract partial class MultiManager : ModeController
{
}
