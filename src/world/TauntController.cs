namespace Tavrin;

// Interface of the taunt counter that the other parts of level play call; its behaviour is being written.
public static class TauntController
{
    public static int counter;
    public static void Reset() { }
    public static void Taunt() { }
}
