// ButtonEventsAssign: a context action on the in-level action button. Only the button that a cutscene trigger
// volume hides when the player walks away lives here for now; the rest comes with the scene event triggers.
using Mistblade.Engine.Core;
using Mistblade.Engine.Interface;

namespace Mistblade.Game.Cutscenes;

public class ButtonEventsAssign : Component
{
    /// <summary>The button this action uses.</summary>
    public Button? Button;
}
