"""Writes the free-roam phrase pack (assets/lang/freeroam/<Language>.yaml) from the table below: one row per
phrase, the twelve languages in the order of LANGS."""
import os
LANGS = ["English", "French", "German", "Italian", "Spanish", "Portuguese", "Romanian", "Russian", "Turkish", "Japanese", "Korean", "ChineseSimplified"]
ROWS = [
 ["Container port", "Port à conteneurs", "Containerhafen", "Porto container", "Puerto de contenedores", "Porto de contêineres", "Port de containere", "Контейнерный порт", "Konteyner limanı", "コンテナ港", "컨테이너 항구", "集装箱港口"],
 ["A container port: cranes, a moored ship and stacked boxes; ten pallet jobs round the freight shed pay 50 each.",
  "Un port à conteneurs : grues, navire à quai et piles de conteneurs ; dix missions de palettes autour du hangar de fret à 50 chacune.",
  "Ein Containerhafen: Kräne, ein Schiff am Kai und gestapelte Container; zehn Palettenaufträge rund um die Frachthalle bringen je 50.",
  "Un porto container: gru, una nave all'ormeggio e container impilati; dieci lavori con i pallet attorno al magazzino merci, 50 ciascuno.",
  "Un puerto de contenedores: grúas, un barco atracado y contenedores apilados; diez trabajos de palés junto a la nave de carga pagan 50 cada uno.",
  "Um porto de contêineres: guindastes, um navio atracado e contêineres empilhados; dez serviços de paletes em volta do armazém de carga pagam 50 cada.",
  "Un port de containere: macarale, o navă la cheu și containere stivuite; zece comenzi cu paleți în jurul depozitului de marfă, câte 50 fiecare.",
  "Контейнерный порт: краны, судно у причала и штабеля контейнеров; десять заказов с поддонами у грузового склада, по 50 за каждый.",
  "Bir konteyner limanı: vinçler, rıhtımda bir gemi ve istif konteynerler; yük deposu çevresindeki on palet işi her biri 50 öder.",
  "コンテナ港：クレーン、停泊中の船、積み上がったコンテナ。貨物倉庫まわりのパレット仕事10件、各50。",
  "컨테이너 항구: 크레인, 정박한 배, 쌓인 컨테이너. 화물 창고 주변의 팔레트 작업 10개, 각 50.",
  "集装箱港口：起重机、停靠的货轮和堆叠的集装箱；货运仓库周围十项托盘任务，每项 50。"],
 ["Buy the map", "Acheter la carte", "Karte kaufen", "Acquista la mappa", "Comprar el mapa", "Comprar o mapa", "Cumpără harta", "Купить карту", "Haritayı satın al", "マップを購入", "맵 구매", "购买地图"],
 ["Job: bring the pallet under the yellow beacon to the green bay under the canopy (+50)",
  "Mission : amenez la palette sous la balise jaune jusqu'à l'aire verte sous l'auvent (+50)",
  "Auftrag: Bring die Palette unter dem gelben Leuchtturm zur grünen Fläche unter dem Vordach (+50)",
  "Lavoro: porta il pallet sotto il faro giallo alla piazzola verde sotto la tettoia (+50)",
  "Trabajo: lleva el palé bajo la baliza amarilla a la zona verde bajo la marquesina (+50)",
  "Serviço: leve a palete sob o farol amarelo até a área verde sob a cobertura (+50)",
  "Comandă: du paletul de sub farul galben la zona verde de sub copertină (+50)",
  "Заказ: отвезите поддон из-под жёлтого маяка на зелёную площадку под навесом (+50)",
  "İş: sarı işaretin altındaki paleti sundurmanın altındaki yeşil alana götür (+50)",
  "仕事：黄色いビーコンの下のパレットを屋根の下の緑のエリアへ運ぶ（+50）",
  "작업: 노란 신호등 아래의 팔레트를 캐노피 아래 초록 구역으로 옮기세요 (+50)",
  "任务：把黄色信标下的托盘运到雨棚下的绿色区域（+50）"],
 ["The car waits in the apron's car park: walk to its door and press E",
  "La voiture attend sur le parking de l'aire : marchez jusqu'à sa portière et appuyez sur E",
  "Das Auto wartet auf dem Parkplatz am Vorfeld: Geh zur Tür und drück E",
  "L'auto ti aspetta nel parcheggio del piazzale: raggiungi la portiera e premi E",
  "El coche espera en el aparcamiento de la explanada: ve hasta su puerta y pulsa E",
  "O carro espera no estacionamento do pátio: vá até a porta e pressione E",
  "Mașina așteaptă în parcarea platformei: mergi la portieră și apasă E",
  "Машина ждёт на стоянке у площадки: подойдите к двери и нажмите E",
  "Araba platformun otoparkında bekliyor: kapısına yürü ve E'ye bas",
  "車はエプロンの駐車場で待っています：ドアまで歩いて E を押す",
  "차는 앞마당 주차장에서 기다립니다: 문으로 걸어가 E를 누르세요",
  "汽车停在场坪停车场：走到车门旁按 E"],
 ["The ship", "Le navire", "Das Schiff", "La nave", "El barco", "O navio", "Nava", "Судно", "Gemi", "船", "배", "货轮"],
 ["Container yard", "Parc à conteneurs", "Containerlager", "Piazzale container", "Patio de contenedores", "Pátio de contêineres", "Terminalul de containere", "Контейнерная площадка", "Konteyner sahası", "コンテナヤード", "컨테이너 야적장", "集装箱堆场"],
 ["Gatehouse", "Poste de garde", "Pförtnerhaus", "Portineria", "Garita", "Portaria", "Poarta de acces", "Проходная", "Giriş kapısı", "守衛所", "경비실", "门卫室"],
 ["Quay", "Quai", "Kai", "Banchina", "Muelle", "Cais", "Cheu", "Причал", "Rıhtım", "岸壁", "부두", "码头"],
 ["Leave the port for the car scene?", "Quitter le port pour la scène des voitures ?", "Den Hafen für die Autoszene verlassen?", "Lasciare il porto per la scena delle auto?",
  "¿Dejar el puerto para ir a la escena de coches?", "Sair do porto para a cena dos carros?", "Părăsești portul pentru scena mașinilor?", "Покинуть порт и перейти к машинам?",
  "Limandan araba sahnesine geçilsin mi?", "港を出て車のシーンへ行きますか？", "항구를 떠나 자동차 장면으로 갈까요?", "离开港口前往汽车场景？"],
]
def q(s): return '"' + s.replace('\\', '\\\\').replace('"', '\\"') + '"'
here = os.path.dirname(os.path.abspath(__file__))
out = os.path.join(here, "..", "..", "assets", "lang", "freeroam")
os.makedirs(out, exist_ok=True)
for i, lang in enumerate(LANGS):
    with open(os.path.join(out, lang + ".yaml"), "w", encoding="utf-8") as f:
        f.write(f"# free roam: the maps, their panels and their job texts\nlanguage: {lang}\nphrases:\n")
        for r in ROWS:
            assert len(r) == 12, r[0]
            f.write(f"  {q(r[0])}: {q(r[i])}\n")
