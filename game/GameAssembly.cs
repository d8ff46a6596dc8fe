/// <summary>Marker for the game's assembly (its classes have no namespace).</summary>
public static class GameAssembly
{
    public static System.Reflection.Assembly Assembly => typeof(GameAssembly).Assembly;
}
