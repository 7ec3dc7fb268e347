Console.WriteLine("gamehost");
