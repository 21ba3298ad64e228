using Rebound.Engine;

namespace Rebound;

/// <summary>Empty base of the overlay screens.</summary>
public class BaseUI : Component
{
}
