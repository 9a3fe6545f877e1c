Console.WriteLine("Lumivo");
