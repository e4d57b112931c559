// Prints a fixed greeting to standard output and then ends.
Console.WriteLine("Hello, World!");
