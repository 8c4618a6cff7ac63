Console.WriteLine("Cascade");
