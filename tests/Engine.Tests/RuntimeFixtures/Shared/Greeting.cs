/*
 * Supplies the greeting that Logic.Main logs, from a separate assembly.
 */
namespace RuntimeFixture.Shared;

public static class Greeting
{
    public static string For(string name) => "hello " + name;
}
