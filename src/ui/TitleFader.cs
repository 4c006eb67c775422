using Tavrin.Platform;

namespace Tavrin;

/// <summary>Carries the level title's fade routine on the title's own object, so hiding the title ends the fade.</summary>
internal sealed class TitleFader : Behaviour
{
}
