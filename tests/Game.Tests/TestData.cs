/// <summary>Fresh temporary folders so that no test sees another's saves.</summary>
public static class TestData
{
    public static string NewFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fd-game-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
