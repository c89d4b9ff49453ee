namespace Engine;

/// <summary>Calls into component code with any exception logged, never thrown into the engine.</summary>
internal static class Contained
{
    public static void Call<T>(T target, Action<T> call)
    {
        try
        {
            call(target);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    public static void Call(Action call)
    {
        try
        {
            call();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }
}
