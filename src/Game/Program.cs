// Entry point; filled in by its own work.
System.Console.WriteLine("Game");
