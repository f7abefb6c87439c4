Console.WriteLine("MageDuel");
