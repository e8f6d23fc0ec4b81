#!/usr/bin/env bash
# Makes the spoken Mandarin clips of the demo catalogue (run once; the results are committed).
# Needs espeak-ng (Mandarin voice "cmn"), lame and sox. The build itself does not need them.
# Clips already there are kept (their bytes are what the tests and downloads know); --all makes every one again.
set -euo pipefail
out="$(cd "$(dirname "$0")/.." && pwd)/src/Brimwell.ContentServer/SeedMedia"
mkdir -p "$out"
tmp=$(mktemp -d); trap 'rm -rf "$tmp"' EXIT

# name|format|text
clips=(
  "clip01|mp3|春天來了，小草從土裡探出頭來。小鳥在樹枝上唱歌，河邊的柳樹也長出了新芽。我們一起到公園裡散步，看看春天的樣子。"
  "clip02|mp3|今天的數學課，我們要學習加法。三加四等於七，五加五等於十。請大家拿出練習本，把黑板上的題目寫下來，寫完以後再檢查一次。"
  "clip03|mp3|我的家在一條安靜的小巷裡。爸爸每天早上騎腳踏車上班，媽媽在家附近的圖書館工作。放學以後，我喜歡和弟弟一起讀故事書。"
  "clip04|mp3|地球繞著太陽轉，一年有三百六十五天。月亮繞著地球轉，大約一個月轉一圈。晚上抬頭看天空，可以看到明亮的星星和月亮。"
  "clip05|mp3|臺灣是一個美麗的島嶼，有高山，也有大海。夏天的時候，很多人到海邊游泳。冬天的時候，高山上有時候會下雪，吸引很多遊客。"
  "clip06|mp3|請你跟著我念一遍：大家好，我是新同學。我喜歡畫畫，也喜歡唱歌。很高興認識大家，希望我們可以成為好朋友，一起學習，一起長大。"
  "clip07|wav|水是生命的來源。植物需要水才能長大，動物也需要喝水。我們要節約用水，洗手的時候記得把水龍頭關好。"
  "clip08|wav|下課的鐘聲響了，同學們走出教室。有的人在操場上跑步，有的人在樹下聊天。上課鐘響的時候，大家又回到教室，準備上下一堂課。"
  "clip09|wav|秋天到了，樹葉慢慢變黃，一片一片落到地上。農夫伯伯忙著收割稻子，田裡到處都是金黃色的稻穗。"
  # The members-only chapters have clips of their own: no free URL serves the same bytes.
  "member01|mp3|歡迎來到會員專區。這一課的延伸朗讀，要帶大家認識臺灣的節日。端午節要划龍舟、吃粽子，中秋節全家人一起賞月、吃月餅。"
  "member02|mp3|老師的話：請同學們回家以後，和家人一起把課文念三遍。念的時候要注意聲調，遇到不會的生字，可以先圈起來，明天上課再一起討論。"
  "member03|wav|會員延伸練習：請仔細聽下面的句子，然後跟著說一遍。我每天早上七點起床，刷牙洗臉以後，吃完早餐就去上學。"
)
all=0; [ "${1:-}" = --all ] && all=1

for entry in "${clips[@]}"; do
  IFS='|' read -r name format text <<<"$entry"
  if [ $all = 0 ] && [ -f "$out/$name.$format" ]; then continue; fi
  printf '%s' "$text" | espeak-ng -v cmn -s 140 -w "$tmp/$name.wav"
  if [ "$format" = mp3 ]; then
    lame --quiet -m m -b 32 --resample 22.05 "$tmp/$name.wav" "$out/$name.mp3"
  else
    sox "$tmp/$name.wav" -r 16000 -c 1 -b 16 "$out/$name.wav"
  fi
  soxi -D "$tmp/$name.wav" | xargs printf '%s %ss\n' "$name.$format"
done
