Console.WriteLine("Zumbora");
