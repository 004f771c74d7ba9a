using Brickvolley.Engine;

namespace Brickvolley.Game;

/// <summary>A bare shop panel with a close button, used until the real shop panel is wired in.</summary>
public partial class ShopStandIn : Behaviour
{
    public GameObject? manager;

    public void setManager(GameObject obj) => manager = obj;

    public void closeShop() => manager?.SendMessage("closeShop");
}
