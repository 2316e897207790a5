using Quorlen.Engine.Scene;

namespace Quorlen.Local;

/// <summary>The component that drives an item (local or networked), so it can be removed without knowing its kind.</summary>
public interface IController
{
    Component getControllerComponent();
}
