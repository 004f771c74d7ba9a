namespace Brickvolley.Game;

// Calls the front screens make on the game services; no platform on the desktop yet, so they end silently.
public partial class NativeManager
{
    public bool isLogin;

    public bool isConnected() => isLogin;
    public void login() => Brickvolley.Engine.Log.Info("login");
    public void openLeaderBoard() { if (!isConnected()) login(); }
    public void openAchivement() { if (!isConnected()) login(); }
    public void gameLoad() { }
}
