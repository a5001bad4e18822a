namespace BoardRally;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("BoardRally");
        return 0;
    }
}
