using Engine.Core;

namespace BusGame;

/// <summary>The main menu's panel flow.</summary>
public sealed partial class MainMenuController : Behaviour
{
    public static MainMenuController? instance;
    public SceneObject? CashPanel;
}
