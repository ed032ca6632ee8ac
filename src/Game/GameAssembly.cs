namespace Game;

/// <summary>Marks the system's assembly, for code that needs to find it by type.</summary>
public static class GameAssembly
{
    public static System.Reflection.Assembly Assembly => typeof(GameAssembly).Assembly;
}
